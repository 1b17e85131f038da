/*
 * Opens, closes and refocuses forms, which move between pending load requests, the groups and the
 * free stacks of closed instances. An open takes a serial, then reuses a free instance or starts a
 * load whose callback finishes the work; both paths meet in OpenInstance. A group must be added
 * before a form can be opened in it. Changing a group's list does not update its forms by itself,
 * so each change here is followed by the group's Refresh, and an open or close then fires an
 * event.
 */
using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.UI;

/// <summary>
/// The form manager. Forms live in named groups under one UI root; opening a form loads its template through
/// the resource manager (or reuses a closed instance of the same asset), creates it under its group's root and
/// drives its logic. Every open and close re-orders the group and is announced on the event bus.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> _groupList = new(4);
    private readonly Dictionary<int, OpenRequest> _loading = new();
    /// <summary>
    /// Serials cancelled while loading. The load itself is not stopped, so the mark waits here
    /// until the callback comes and drops the result.
    /// </summary>
    private readonly HashSet<int> _cancelled = new();
    /// <summary>
    /// Closed forms by asset name, ready to be reopened; the one closed last is reused first.
    /// </summary>
    private readonly Dictionary<string, Stack<UIForm>> _freeInstances = new(StringComparer.Ordinal);
    private readonly LoadAssetCallbacks _loadCallbacks;
    private Type _helperType = typeof(DefaultUIGroupHelper);
    private Transform? _instanceRoot;
    /// <summary>
    /// Last serial given out. The first open gets 1, so 0 marks a form that was never opened.
    /// </summary>
    private int _serial;

    public UIComponent()
    {
        _loadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <summary>Where templates come from; the registered resource manager unless set.</summary>
    public IResourceLoader? ResourceLoader { get; set; }

    /// <summary>The helper type created on every new group's root; must derive from <see cref="UIGroupHelperBase"/>.</summary>
    public Type UIGroupHelperType
    {
        get => _helperType;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Checking here keeps the cast and the component creation in AddUIGroup from meeting a
            // wrong or abstract type. Groups that already exist keep the helper they have.
            if (!typeof(UIGroupHelperBase).IsAssignableFrom(value) || value.IsAbstract)
            {
                throw new ArgumentException($"{value.Name} is not a concrete form group helper.", nameof(value));
            }

            _helperType = value;
        }
    }

    /// <summary>
    /// The UI root the group roots are created under. The host may supply one before the first group is added;
    /// otherwise one is made under this component's object.
    /// </summary>
    public Transform InstanceRoot
    {
        get => _instanceRoot ??= CreateInstanceRoot();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Existing group roots are children of the current root and would stay behind under
            // it.
            if (_groupList.Count > 0)
            {
                throw new InvalidOperationException("The UI root cannot change once groups exist.");
            }

            _instanceRoot = value;
        }
    }

    public int UIGroupCount => _groupList.Count;

    /// <summary>
    /// Adds a group with its own full-size root object and depth helper. A name already taken
    /// returns false and leaves the existing group and its depth as they are.
    /// </summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        if (_groups.ContainsKey(uiGroupName))
        {
            return false;
        }

        var root = GameObject.CreateUI(uiGroupName, InstanceRoot);
        Stretch(root.RectTransform!);
        var helper = (UIGroupHelperBase)root.AddComponent(_helperType);
        var group = new UIGroup(uiGroupName, depth, helper, root.Transform);
        _groups.Add(uiGroupName, group);
        _groupList.Add(group);
        return true;
    }

    public bool HasUIGroup(string uiGroupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        return _groups.ContainsKey(uiGroupName);
    }

    public IUIGroup? GetUIGroup(string uiGroupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        return _groups.GetValueOrDefault(uiGroupName);
    }

    public IUIGroup[] GetAllUIGroups() => _groupList.ToArray<IUIGroup>();

    /// <summary>
    /// The shorter overloads fill in priority 0, no pausing of covered forms and null user data
    /// where these are not given, then call the full overload below.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName)
        => OpenUIForm(uiFormAssetName, uiGroupName, 0, false, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority)
        => OpenUIForm(uiFormAssetName, uiGroupName, priority, false, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm)
        => OpenUIForm(uiFormAssetName, uiGroupName, 0, pauseCoveredUIForm, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData)
        => OpenUIForm(uiFormAssetName, uiGroupName, 0, false, userData);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm)
        => OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, null);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, object? userData)
        => OpenUIForm(uiFormAssetName, uiGroupName, priority, false, userData);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, object? userData)
        => OpenUIForm(uiFormAssetName, uiGroupName, 0, pauseCoveredUIForm, userData);

    /// <summary>
    /// Opens a form and returns its serial id. A closed instance of the same asset is reopened at once; otherwise
    /// the template loads and the form opens in the frame the load completes.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        if (!_groups.TryGetValue(uiGroupName, out var group))
        {
            throw new ArgumentException($"There is no form group '{uiGroupName}'.", nameof(uiGroupName));
        }

        int serialId = ++_serial;
        if (_freeInstances.TryGetValue(uiFormAssetName, out var free))
        {
            // Instances destroyed while they lay in the stack are popped and dropped until a live
            // one turns up; if none does, the template is loaded.
            while (free.Count > 0)
            {
                var form = free.Pop();
                if (form.IsAlive)
                {
                    // On this path the form's callbacks have run and the success event has been
                    // sent before the caller receives the serial. Priority plays no part.
                    OpenInstance(serialId, uiFormAssetName, group, form, pauseCoveredUIForm, false, 0f, userData);
                    return serialId;
                }
            }
        }

        var loader = ResourceLoader ?? FrameworkRegistry.GetComponent<ResourceComponent>()
            ?? throw new InvalidOperationException("There is no resource manager to load forms with.");
        var request = new OpenRequest(serialId, uiFormAssetName, group, pauseCoveredUIForm, userData);
        // Registered before the load starts, so that a loader calling back within LoadAsset still
        // finds the request; the load callbacks ignore serials that are not listed.
        _loading.Add(serialId, request);
        // The request travels as the load's user data and comes back in the callback. Two opens of
        // one asset while it loads make two requests, and so two instances.
        loader.LoadAsset(uiFormAssetName, typeof(ObjectTemplate), priority, _loadCallbacks, request);
        return serialId;
    }

    public bool IsLoadingUIForm(int serialId) => _loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        foreach (var request in _loading.Values)
        {
            if (request.AssetName == uiFormAssetName)
            {
                return true;
            }
        }

        return false;
    }

    public int[] GetAllLoadingUIFormSerialIds() => _loading.Keys.ToArray();

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    public UIForm? GetUIForm(int serialId)
    {
        for (int i = 0; i < _groupList.Count; i++)
        {
            var form = _groupList[i].GetUIForm(serialId);
            if (form is not null)
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches groups in the order they were added, not by depth, and takes the topmost match of
    /// the first group that has one.
    /// </summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        for (int i = 0; i < _groupList.Count; i++)
        {
            var form = _groupList[i].GetUIForm(uiFormAssetName);
            if (form is not null)
            {
                return form;
            }
        }

        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        var results = new List<UIForm>();
        for (int i = 0; i < _groupList.Count; i++)
        {
            _groupList[i].GetUIForms(uiFormAssetName, results);
        }

        return results.ToArray();
    }

    public UIForm[] GetAllLoadedUIForms()
    {
        var results = new List<UIForm>();
        for (int i = 0; i < _groupList.Count; i++)
        {
            _groupList[i].GetAllUIForms(results);
        }

        return results.ToArray();
    }

    /// <summary>Whether the form is open in one of this manager's groups.</summary>
    public bool IsValidUIForm(UIForm? uiForm)
        => uiForm is not null && uiForm.IsAlive && uiForm.SerialId != 0 && uiForm.InternalGroup.Contains(uiForm);

    /// <summary>Closes an open form, or cancels one still loading (it will not open). Unknown serials are ignored.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        // A loading form has no instance yet, so cancelling just moves its serial to the cancelled
        // set. No close or failure event follows.
        if (_loading.Remove(serialId))
        {
            _cancelled.Add(serialId);
            return;
        }

        var form = GetUIForm(serialId);
        if (form is not null)
        {
            CloseUIForm(form, userData);
        }
    }

    /// <summary>Closes an open form; a form that is not open is ignored.</summary>
    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        // A second close stops here, because the form has left its group; that keeps one instance
        // from being pushed onto the free stack twice.
        if (!IsValidUIForm(uiForm))
        {
            return;
        }

        var group = uiForm.InternalGroup;
        // Taken out first, so the form is covered and paused before OnClose, and the callbacks
        // already see the group without it. Refresh comes after OnClose and lets the next form be
        // revealed or resumed.
        group.RemoveUIForm(uiForm);
        uiForm.OnClose(false, userData);
        group.Refresh();
        Fire(CloseUIFormCompleteEventArgs.Create(uiForm.SerialId, uiForm.UIFormAssetName, group, userData));
        if (!_freeInstances.TryGetValue(uiForm.UIFormAssetName, out var free))
        {
            free = new Stack<UIForm>(1);
            _freeInstances.Add(uiForm.UIFormAssetName, free);
        }

        // Pushed last, so that an open of the same asset made inside OnClose or a callback of
        // Refresh cannot reuse the instance while it is still closing; such an open finds another
        // instance or loads one.
        free.Push(uiForm);
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        // The loop runs over a copied array, as each close changes the group's list. A form that a
        // callback has closed in the meantime is ignored by CloseUIForm.
        foreach (var form in GetAllLoadedUIForms())
        {
            CloseUIForm(form, userData);
        }
    }

    public void CloseAllLoadingUIForms()
    {
        foreach (int serialId in _loading.Keys)
        {
            _cancelled.Add(serialId);
        }

        _loading.Clear();
    }

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!IsValidUIForm(uiForm))
        {
            return;
        }

        var group = uiForm.InternalGroup;
        group.RefocusUIForm(uiForm);
        // Draw order follows sibling order, so the object has to move along with the list entry.
        uiForm.Transform.SetAsLastSibling();
        group.Refresh();
        // Called after Refresh, so the form has been revealed and resumed by then, unless the
        // whole group is paused.
        uiForm.OnRefocus(userData);
    }

    /// <summary>
    /// Shared end of both open paths. The record is filled first, then the form joins the list,
    /// then its logic opens. Refresh comes after OnOpen, because hiding a form in a paused group
    /// has an effect only once the form is available.
    /// </summary>
    private void OpenInstance(int serialId, string assetName, UIGroup group, UIForm form, bool pauseCoveredUIForm, bool isNewInstance, float duration, object? userData)
    {
        var logic = form.GameObject.GetComponent<UIFormLogic>()!;
        // A reused form may have been closed in another group, and then moves to the new root.
        if (form.Transform.Parent != group.Root)
        {
            form.Transform.SetParent(group.Root);
        }

        form.OnInit(serialId, assetName, group, pauseCoveredUIForm, isNewInstance, logic, userData);
        group.AddUIForm(form);
        form.Transform.SetAsLastSibling();
        form.OnOpen(userData);
        group.Refresh();
        Fire(OpenUIFormSuccessEventArgs.Create(form, duration, userData));
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (OpenRequest)userData!;
        // Cancelled requests have already left _loading, so their mark is taken out here and the
        // result dropped. OnLoadFailure uses the same test, so a cancelled load raises no event
        // either way.
        if (_cancelled.Remove(request.SerialId) || !_loading.Remove(request.SerialId))
        {
            return;
        }

        if (asset is not ObjectTemplate template)
        {
            FireFailure(request, $"'{assetName}' is not a form template.");
            return;
        }

        var go = GameObject.Instantiate(template, request.Group.Root);
        if (go.GetComponent<UIFormLogic>() is null)
        {
            EngineObject.Destroy(go);
            FireFailure(request, $"The form '{assetName}' has no form logic on its root.");
            return;
        }

        var form = go.GetOrAddComponent<UIForm>();
        OpenInstance(request.SerialId, request.AssetName, request.Group, form, request.PauseCoveredUIForm, true, duration, request.UserData);
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (_cancelled.Remove(request.SerialId) || !_loading.Remove(request.SerialId))
        {
            return;
        }

        FireFailure(request, $"Cannot load the form '{assetName}' ({status}): {errorMessage}");
    }

    private void FireFailure(OpenRequest request, string message)
        => Fire(OpenUIFormFailureEventArgs.Create(request.SerialId, request.AssetName, request.Group.Name, request.PauseCoveredUIForm, message, request.UserData));

    /// <summary>
    /// Hands the event to the bus with no sender. Without a bus nothing else would return the
    /// object to the pool, so it is released here.
    /// </summary>
    private static void Fire(GameEventArgs e)
    {
        var bus = FrameworkRegistry.GetComponent<EventComponent>();
        if (bus is null)
        {
            ReferencePool.Release(e);
            return;
        }

        bus.Fire(null, e);
    }

    private Transform CreateInstanceRoot()
    {
        var root = GameObject.CreateUI("UI Form Instances", Transform);
        Stretch(root.RectTransform!);
        AddRootCanvas(root);
        return root.Transform;
    }

    /// <summary>The instance root is the root canvas every form draws into.</summary>
    private static void AddRootCanvas(GameObject root) => root.GetOrAddComponent<Kestrel.Engine.UI.Canvas>();

    /// <summary>
    /// Anchors at both corners with no offset and no extra size make the rectangle fill its parent
    /// and follow its size.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
    }

    private sealed record OpenRequest(int SerialId, string AssetName, UIGroup Group, bool PauseCoveredUIForm, object? UserData);
}
