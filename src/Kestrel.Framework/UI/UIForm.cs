/*
 * Holds what the manager and group need to know about one form instance and passes their calls on
 * to its logic. OnInit must run first; it renews the record at each open but binds and initialises
 * the logic once per instance. The serial and asset name stay readable after a close, until the
 * next open overwrites them.
 */
using Kestrel.Engine;

namespace Kestrel.Framework.UI;

/// <summary>A form instance: the form manager's record on the form's root object, next to its logic.</summary>
public sealed class UIForm : Component
{
    private UIFormLogic? _logic;
    private UIGroup? _group;

    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public IUIGroup UIGroup => _group ?? throw new InvalidOperationException($"'{Name}' has not been opened yet.");

    /// <summary>Position in the group from the last re-order: the top form has the highest, the bottom form 1.</summary>
    public int DepthInUIGroup { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }

    public UIFormLogic Logic => _logic ?? throw new InvalidOperationException($"'{Name}' has no form logic.");

    /// <summary>
    /// Null until the first OnInit, so the manager tests for serial 0 before it reads this.
    /// </summary>
    internal UIGroup InternalGroup => _group!;

    internal void OnInit(int serialId, string uiFormAssetName, UIGroup group, bool pauseCoveredUIForm, bool isNewInstance, UIFormLogic logic, object? userData)
    {
        SerialId = serialId;
        UIFormAssetName = uiFormAssetName;
        _group = group;
        PauseCoveredUIForm = pauseCoveredUIForm;
        DepthInUIGroup = 0;
        // A reused instance keeps its logic and that logic's binding, so the passed logic and user
        // data go unused here.
        if (!isNewInstance)
        {
            return;
        }

        _logic = logic;
        logic.Bind(this);
        logic.OnInit(userData);
    }

    internal void OnOpen(object? userData)
    {
        // Visibility comes first, so the logic's OnOpen runs with the form already available;
        // OnClose mirrors this and withdraws it last.
        Logic.SetVisibleState(true);
        Logic.OnOpen(userData);
    }

    internal void OnClose(bool isShutdown, object? userData)
    {
        Logic.OnClose(isShutdown, userData);
        Logic.SetVisibleState(false);
    }

    internal void OnPause() => Logic.OnPause();

    internal void OnResume() => Logic.OnResume();

    internal void OnCover() => Logic.OnCover();

    internal void OnReveal() => Logic.OnReveal();

    internal void OnRefocus(object? userData) => Logic.OnRefocus(userData);

    internal void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        Logic.OnDepthChanged(uiGroupDepth, depthInUIGroup);
    }
}
