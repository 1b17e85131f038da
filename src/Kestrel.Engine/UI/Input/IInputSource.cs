namespace Kestrel.Engine.UI;

/// <summary>Where the event system reads the frame's input from, oldest first.</summary>
public interface IInputSource
{
    bool TryRead(out InputEvent inputEvent);
}
