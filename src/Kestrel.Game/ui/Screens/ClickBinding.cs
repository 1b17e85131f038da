using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Screens;

/// <summary>
/// Binds a tap on an object regardless of its button's interactable state (a grey replay button still answers
/// with the "video loading" tip). A new binding replaces the earlier one.
/// </summary>
internal static class ClickBinding
{
    public static void Bind(GameObject go, Action<GameObject> onClick)
    {
        var trigger = go.GetOrAddComponent<EventTrigger>();
        trigger.Triggers.RemoveAll(e => e.EventID == EventTriggerType.PointerClick);
        var entry = new EventTrigger.Entry { EventID = EventTriggerType.PointerClick };
        entry.Callback.AddListener(_ => onClick(go));
        trigger.Triggers.Add(entry);
    }
}
