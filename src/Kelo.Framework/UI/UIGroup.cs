namespace Kelo.Framework.UI;

/// <summary>
/// A named layer of forms with a depth. Forms are kept top first; the newest opening (or a refocus) goes on top.
/// </summary>
/// <remarks>
/// Order of a refresh (after every open, close, refocus and depth change), walking from the top form down:
/// 1. each form gets <see cref="UIFormLogic.OnDepthChanged"/> when its group depth or its depth in the group
///    (form count for the top form, 1 for the bottom one) differs from what it was last told;
/// 2. below a form that pauses covered forms (or in a paused group), every form is covered and paused
///    (<see cref="UIFormLogic.OnCover"/>, then <see cref="UIFormLogic.OnPause"/>, each once);
/// 3. otherwise a paused form resumes (<see cref="UIFormLogic.OnResume"/>); the top form is revealed
///    (<see cref="UIFormLogic.OnReveal"/> if it was covered) and every form below it is covered.
/// A newly opened form starts neither covered nor paused, so opening it on top sends it no cover or resume.
/// </remarks>
public sealed class UIGroup
{
    private readonly List<UIForm> _forms = [];
    private int _depth;
    private bool _pause;

    internal UIGroup(string name, int depth, UIGroupHelperBase helper)
    {
        Name = name;
        _depth = depth;
        Helper = helper;
    }

    public string Name { get; }

    /// <summary>The group's depth; changing it tells the helper and refreshes the group.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
                return;
            _depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>Pauses every form of the group.</summary>
    public bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
                return;
            _pause = value;
            Refresh();
        }
    }

    public UIGroupHelperBase Helper { get; }

    public int UIFormCount => _forms.Count;

    /// <summary>The top form, or null.</summary>
    public UIForm? CurrentUIForm => _forms.Count > 0 ? _forms[0] : null;

    public bool HasUIForm(int serialId) => _forms.Exists(f => f.SerialId == serialId);

    public bool HasUIForm(string assetName) => _forms.Exists(f => f.UIFormAssetName == assetName);

    public UIForm? GetUIForm(int serialId) => _forms.Find(f => f.SerialId == serialId);

    public UIForm? GetUIForm(string assetName) => _forms.Find(f => f.UIFormAssetName == assetName);

    public UIForm[] GetUIForms(string assetName) => _forms.FindAll(f => f.UIFormAssetName == assetName).ToArray();

    /// <summary>The forms, top first.</summary>
    public UIForm[] GetAllUIForms() => [.. _forms];

    internal List<UIForm> Forms => _forms;

    internal void AddOnTop(UIForm form) => _forms.Insert(0, form);

    internal bool Remove(UIForm form) => _forms.Remove(form);

    internal void MoveToTop(UIForm form)
    {
        if (_forms.Remove(form))
            _forms.Insert(0, form);
    }

    /// <summary>See the order in the remarks.</summary>
    public void Refresh()
    {
        bool pause = _pause;
        bool cover = false;
        int depth = _forms.Count;
        foreach (UIForm form in _forms.ToArray())
        {
            if (!_forms.Contains(form))
                continue; // a hook closed it during this refresh
            int d = depth--;
            form.DepthInUIGroup = d;
            if (form.ReportedDepth != d || form.ReportedGroupDepth != _depth)
            {
                form.ReportedDepth = d;
                form.ReportedGroupDepth = _depth;
                UIFormHooks.Call(form, "OnDepthChanged", (_depth, d), static (l, s) => l.OnDepthChanged(s._depth, s.d));
            }

            if (pause)
            {
                if (!form.Covered)
                {
                    form.Covered = true;
                    UIFormHooks.Call(form, "OnCover", static l => l.OnCover());
                }

                if (!form.Paused)
                {
                    form.Paused = true;
                    UIFormHooks.Call(form, "OnPause", static l => l.OnPause());
                }

                continue;
            }

            if (form.Paused)
            {
                form.Paused = false;
                UIFormHooks.Call(form, "OnResume", static l => l.OnResume());
            }

            if (form.PauseCoveredUIForm)
                pause = true;
            if (cover)
            {
                if (!form.Covered)
                {
                    form.Covered = true;
                    UIFormHooks.Call(form, "OnCover", static l => l.OnCover());
                }
            }
            else
            {
                if (form.Covered)
                {
                    form.Covered = false;
                    UIFormHooks.Call(form, "OnReveal", static l => l.OnReveal());
                }

                cover = true;
            }
        }
    }

    public override string ToString() => $"{Name} (depth {_depth}, {_forms.Count} forms)";
}
