namespace Kestrel.Engine.Rendering;

/// <summary>What one entry of a <see cref="RenderCommandList"/> asks the back-end to do.</summary>
public enum RenderCommandKind
{
    /// <summary>A rectangle filled with a texture region (or plain colour without a texture).</summary>
    Quad,

    /// <summary>A texture region drawn nine-sliced: corners keep their size, edges and middle stretch.</summary>
    NineSlice,

    /// <summary>One line of text.</summary>
    Text,

    /// <summary>From here on, drawing is clipped to the command's rectangle.</summary>
    PushClip,

    /// <summary>From here on, the clip of the enclosing region applies again (none when not clipped).</summary>
    PopClip,
}
