using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;

namespace Kestrel;

/// <summary>The developer view: its buttons run developer operations, and it lists them in the debugger window.</summary>
public sealed class GMView : Behaviour
{
    public const string UnlockAllLevelName = "UnlockAllLevel";

    /// <summary>The view: a button per operation, each bound to it.</summary>
    public static ObjectTemplate Template { get; } = new("GMView", root =>
    {
        var view = root.AddComponent<GMView>();
        var unlock = new GameObject(UnlockAllLevelName);
        unlock.Transform.SetParent(root.Transform);
        unlock.AddComponent<Image>();
        unlock.AddComponent<Button>().OnClick.AddListener(view.UnlockAllLevel);
        var label = new GameObject("Text");
        label.Transform.SetParent(unlock.Transform);
        label.AddComponent<Text>().Content = "Unlock all cases";
    });

    protected override void Start()
    {
        FrameworkRegistry.GetComponent<DebuggerComponent>()?.AddButton(UnlockAllLevelName, UnlockAllLevel);
    }

    protected override void OnDestroy()
    {
        FrameworkRegistry.GetComponent<DebuggerComponent>()?.RemoveButtons(this);
    }

    public void UnlockAllLevel() => GameEntry.Drama.UnlockAllDramas();
}
