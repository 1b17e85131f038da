namespace Kestrel.Engine;

/// <summary>The points of a frame where outside systems (input, layout, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Before any update: pointer, key and text events are delivered.</summary>
    Input,

    /// <summary>After the end-of-frame routines: layouts marked for rebuild are rebuilt.</summary>
    Layout,

    /// <summary>Last: the UI is drawn.</summary>
    Render,
}
