using Kestrel.Engine;

namespace Kestrel.Framework.UI;

/// <summary>
/// The behaviour of a form, on its root object. The form manager drives it: init once per instance, then open
/// and close any number of times, with cover, reveal, pause, resume, refocus and depth changes in between.
/// </summary>
public abstract class UIFormLogic : Behaviour
{
    private UIForm? _uiForm;
    private Transform? _cachedTransform;
    private bool _visible;

    /// <summary>The form instance this logic belongs to.</summary>
    public UIForm UIForm => _uiForm ??= GetComponent<UIForm>()
        ?? throw new InvalidOperationException($"'{Name}' is not a form instance of the form manager.");

    /// <summary>True from open until close.</summary>
    public bool Available { get; internal set; }

    /// <summary>Shows or hides the form's object; only an open form can be shown.</summary>
    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available || _visible == value)
            {
                return;
            }

            _visible = value;
            InternalSetVisible(value);
        }
    }

    public Transform CachedTransform => _cachedTransform ??= Transform;

    internal void Bind(UIForm form) => _uiForm = form;

    /// <summary>Turns the form on or off; the default deactivates its object, which also stops its updates.</summary>
    protected virtual void InternalSetVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>Once per instance, before its first open.</summary>
    protected internal virtual void OnInit(object? userData)
    {
    }

    protected internal virtual void OnOpen(object? userData)
    {
    }

    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
    }

    /// <summary>A form above asked to pause covered forms: by default a paused form is hidden.</summary>
    protected internal virtual void OnPause() => Visible = false;

    protected internal virtual void OnResume() => Visible = true;

    /// <summary>Another form now lies on top of this one.</summary>
    protected internal virtual void OnCover()
    {
    }

    /// <summary>This form is on top of its group again.</summary>
    protected internal virtual void OnReveal()
    {
    }

    protected internal virtual void OnRefocus(object? userData)
    {
    }

    /// <summary>Called at every re-order of the group: the group's depth and this form's depth inside it (top highest).</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }

    internal void SetVisibleState(bool visible)
    {
        if (visible)
        {
            Available = true;
            Visible = true;
        }
        else
        {
            Visible = false;
            Available = false;
        }
    }
}
