/*
 * Announces an opened form together with its group, load time and user data. Create fills a pooled
 * object from a form that has already been initialised, since reading the group of a form that was
 * never opened throws.
 */
namespace Kestrel.Framework.UI;

/// <summary>A form has opened.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<OpenUIFormSuccessEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public UIForm? UIForm { get; private set; }

    public IUIGroup? UIGroup { get; private set; }

    /// <summary>Seconds from the open request until the form was ready (0 for a reused instance).</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        // Copied now because a closed instance can be reopened later under a new serial.
        e.SerialId = uiForm.SerialId;
        e.UIForm = uiForm;
        e.UIGroup = uiForm.UIGroup;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIForm = null;
        UIGroup = null;
        Duration = 0f;
        UserData = null;
    }
}
