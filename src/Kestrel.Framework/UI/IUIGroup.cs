namespace Kestrel.Framework.UI;

/// <summary>A form group: a layer of forms with its own depth, the newest form on top.</summary>
public interface IUIGroup
{
    string Name { get; }

    /// <summary>The group's depth; changing it tells the helper and re-orders the group's forms.</summary>
    int Depth { get; set; }

    /// <summary>When set, every form of the group is covered and paused.</summary>
    bool Pause { get; set; }

    int UIFormCount { get; }

    /// <summary>The form on top, or null when the group is empty.</summary>
    UIForm? CurrentUIForm { get; }

    UIGroupHelperBase Helper { get; }

    bool HasUIForm(int serialId);

    bool HasUIForm(string uiFormAssetName);

    UIForm? GetUIForm(int serialId);

    /// <summary>The topmost open form of that asset, or null.</summary>
    UIForm? GetUIForm(string uiFormAssetName);

    UIForm[] GetUIForms(string uiFormAssetName);

    void GetUIForms(string uiFormAssetName, List<UIForm> results);

    /// <summary>Every open form of the group, top first.</summary>
    UIForm[] GetAllUIForms();

    void GetAllUIForms(List<UIForm> results);
}
