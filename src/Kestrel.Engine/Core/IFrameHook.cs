namespace Kestrel.Engine;

/// <summary>A system that takes part in the frame at the phases of <see cref="FramePhase"/>.</summary>
public interface IFrameHook
{
    void OnFramePhase(FramePhase phase);
}
