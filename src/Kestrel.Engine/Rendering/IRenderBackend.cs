namespace Kestrel.Engine.Rendering;

/// <summary>Draws one frame's commands in order (the desktop window, or a recorder in tests).</summary>
public interface IRenderBackend
{
    void Render(RenderCommandList commands);
}
