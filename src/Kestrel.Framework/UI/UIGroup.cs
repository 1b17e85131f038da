/*
 * Keeps a group's forms in a list whose first entry is the top form, and tells them when their
 * depth, cover or pause state changes. Adding, removing and refocusing leave the remaining forms
 * untold; the caller must then call Refresh, which walks the list from the top and sends each form
 * its changes. The Depth and Pause setters call Refresh themselves. Callbacks may change the group
 * while Refresh runs, which the version counter detects.
 */
using Kestrel.Engine;

namespace Kestrel.Framework.UI;

/// <summary>
/// The open forms of one group, top first, with the cover and pause state the group last told each of them.
/// </summary>
internal sealed class UIGroup : IUIGroup
{
    private readonly List<Entry> _forms = new(8);
    private int _depth;
    private bool _pause;
    /// <summary>
    /// Goes up at each change of the list's content or order, so a running Refresh can tell that
    /// its index and depth count are out of date.
    /// </summary>
    private int _version;

    public UIGroup(string name, int depth, UIGroupHelperBase helper, Transform root)
    {
        Name = name;
        _depth = depth;
        Helper = helper;
        Root = root;
        // Told directly, since the Depth setter skips equal values and a group created at depth 0
        // would leave its helper untold.
        helper.SetDepth(depth);
    }

    public string Name { get; }

    public UIGroupHelperBase Helper { get; }

    /// <summary>The object the group's forms are created under.</summary>
    public Transform Root { get; }

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
            {
                return;
            }

            _depth = value;
            Helper.SetDepth(value);
            // The group depth is part of what OnDepthChanged reports, so the forms must hear of it
            // too.
            Refresh();
        }
    }

    public bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
            {
                return;
            }

            _pause = value;
            Refresh();
        }
    }

    public int UIFormCount => _forms.Count;

    public UIForm? CurrentUIForm => _forms.Count > 0 ? _forms[0].Form : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    public UIForm? GetUIForm(int serialId)
    {
        for (int i = 0; i < _forms.Count; i++)
        {
            if (_forms[i].Form.SerialId == serialId)
            {
                return _forms[i].Form;
            }
        }

        return null;
    }

    public UIForm? GetUIForm(string uiFormAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        for (int i = 0; i < _forms.Count; i++)
        {
            if (_forms[i].Form.UIFormAssetName == uiFormAssetName)
            {
                return _forms[i].Form;
            }
        }

        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        var results = new List<UIForm>();
        GetUIForms(uiFormAssetName, results);
        return results.ToArray();
    }

    public void GetUIForms(string uiFormAssetName, List<UIForm> results)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < _forms.Count; i++)
        {
            if (_forms[i].Form.UIFormAssetName == uiFormAssetName)
            {
                results.Add(_forms[i].Form);
            }
        }
    }

    public UIForm[] GetAllUIForms()
    {
        var results = new UIForm[_forms.Count];
        for (int i = 0; i < results.Length; i++)
        {
            results[i] = _forms[i].Form;
        }

        return results;
    }

    public void GetAllUIForms(List<UIForm> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < _forms.Count; i++)
        {
            results.Add(_forms[i].Form);
        }
    }

    internal bool Contains(UIForm form) => IndexOf(form) >= 0;

    internal void AddUIForm(UIForm form)
    {
        // A new entry starts neither covered nor paused, so the first Refresh sends no reveal or
        // resume, but does cover and pause the form if the group is paused.
        _forms.Insert(0, new Entry(form));
        _version++;
    }

    /// <summary>Takes the form out; a form that leaves stops being in front, so it is covered and paused first.</summary>
    internal bool RemoveUIForm(UIForm form)
    {
        int i = IndexOf(form);
        if (i < 0)
        {
            return false;
        }

        var entry = _forms[i];
        _forms.RemoveAt(i);
        // List and version change before the callbacks, so a Refresh already under way stops, and
        // code in OnCover or OnPause sees the group without this form.
        _version++;
        if (!entry.Covered)
        {
            entry.Covered = true;
            form.OnCover();
        }

        if (!entry.Paused)
        {
            entry.Paused = true;
            form.OnPause();
        }

        return true;
    }

    internal bool RefocusUIForm(UIForm form)
    {
        int i = IndexOf(form);
        if (i < 0)
        {
            return false;
        }

        // The entry moves with its flags, so the next Refresh knows the form was covered or paused
        // and can send OnReveal and OnResume.
        var entry = _forms[i];
        _forms.RemoveAt(i);
        _forms.Insert(0, entry);
        _version++;
        return true;
    }

    /// <summary>
    /// Tells every form its depth (the top form the highest, the bottom one 1) and updates cover and pause:
    /// everything below the top form is covered, everything below a form that pauses covered forms is paused.
    /// </summary>
    internal void Refresh()
    {
        // With A on top, then B, which pauses covered forms, then C, the depths are 3, 2 and 1: A
        // is active, B is covered but not paused, and C is covered and paused. A paused group
        // starts with pause set, so even A is covered and paused.
        int version = _version;
        int depth = _forms.Count;
        bool pause = _pause;
        bool cover = false;
        for (int i = 0; i < _forms.Count; i++)
        {
            var entry = _forms[i];
            var form = entry.Form;
            form.OnDepthChanged(_depth, depth--);
            if (version != _version)
            {
                return; // a callback opened or closed a form; that change re-ordered the group itself
            }

            if (pause)
            {
                if (!entry.Covered)
                {
                    // The flag is set before the call, so a Refresh started inside the callback
                    // does not tell the form again.
                    entry.Covered = true;
                    form.OnCover();
                }

                if (!entry.Paused)
                {
                    entry.Paused = true;
                    form.OnPause();
                }
            }
            else
            {
                if (entry.Paused)
                {
                    entry.Paused = false;
                    form.OnResume();
                }

                // Read after this form's own pause state is settled, so the setting affects the
                // forms below it and not the form itself.
                if (form.PauseCoveredUIForm)
                {
                    pause = true;
                }

                if (cover)
                {
                    if (!entry.Covered)
                    {
                        entry.Covered = true;
                        form.OnCover();
                    }
                }
                else
                {
                    if (entry.Covered)
                    {
                        entry.Covered = false;
                        form.OnReveal();
                    }

                    cover = true;
                }
            }

            // Cover, reveal, pause and resume callbacks can change the list as well, and the loop
            // must not go on with an old index.
            if (version != _version)
            {
                return;
            }
        }
    }

    private int IndexOf(UIForm form)
    {
        for (int i = 0; i < _forms.Count; i++)
        {
            if (_forms[i].Form == form)
            {
                return i;
            }
        }

        return -1;
    }

    private sealed class Entry(UIForm form)
    {
        public UIForm Form { get; } = form;

        public bool Paused { get; set; }

        public bool Covered { get; set; }
    }
}
