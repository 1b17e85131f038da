using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Tests.Rendering;

/// <summary>Keeps a copy of every frame it is asked to draw.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public List<RenderCommand[]> Frames { get; } = new();

    public RenderCommand[] Last => Frames[^1];

    public void Render(RenderCommandList commands) => Frames.Add(commands.Commands.ToArray());
}
