namespace Kestrel.Framework;

/// <summary>
/// The framework's base settings: how assets are found during development, and the frame and time settings
/// the host applies.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    public override int ExecutionOrder => FrameworkOrder.Base;

    /// <summary>Assets come straight from the project's source folders, with no resource preparation.</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>The game clock's time scale: 0 pauses game time, 1 is normal speed.</summary>
    public float GameSpeed
    {
        get => GameObject.World.Clock.TimeScale;
        set => GameObject.World.Clock.TimeScale = value;
    }

    /// <summary>The host keeps stepping frames while the window has no focus.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>The host keeps the screen from sleeping.</summary>
    public bool NeverSleep { get; set; } = true;
}
