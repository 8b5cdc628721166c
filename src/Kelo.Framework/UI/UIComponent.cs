using Kelo.Engine.Prefabs;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Logging;
using Kelo.Framework.Resources;

namespace Kelo.Framework.UI;

/// <summary>
/// The UI manager: UI groups with a depth and a group helper, forms opened from prefab assets with serial ids, the
/// form hooks (<see cref="UIFormLogic"/>), the instance pool of closed forms, and the open and close events.
/// Its scene object is the parent of every group object.
/// </summary>
/// <remarks>
/// Order of the manager's frame step (step 3 of <see cref="FrameworkUpdateOrder"/>):
/// 1. forms closed since the last step are recycled (<see cref="UIFormLogic.OnRecycle"/>) into the instance pool;
/// 2. pooled instances above <see cref="InstanceCapacity"/> (oldest first) or idle for <see cref="InstanceExpireTime"/>
///    real seconds are destroyed;
/// 3. every open, unpaused form gets <see cref="UIFormLogic.OnUpdate"/>, group by group, top form first.
/// Form assets load through the <see cref="ResourceComponent"/>; their callbacks (and so OnInit and OnOpen of a new
/// form) run in its frame step. A pooled instance opens at once, inside <see cref="OpenUIForm"/>.
/// </remarks>
public sealed class UIComponent : FrameworkComponent
{
    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> _groupOrder = [];
    private readonly Dictionary<int, string> _loading = [];
    private readonly HashSet<int> _closedWhileLoading = [];
    private readonly Queue<UIForm> _recycleQueue = new();
    private readonly List<PooledForm> _pool = [];
    private readonly List<UIForm> _updateScratch = [];
    private readonly LoadAssetCallbacks _loadCallbacks;
    private int _serial;
    private double _clock;

    public UIComponent()
    {
        _loadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <summary>The helper component added to every group object; <see cref="DefaultUIGroupHelper"/> unless the program sets its own.</summary>
    public Type UIGroupHelperType { get; set; } = typeof(DefaultUIGroupHelper);

    /// <summary>The form logic added to a form object whose prefab carries none; null: such a form fails to open.</summary>
    public Type? UIFormLogicType { get; set; }

    /// <summary>How many closed instances the pool keeps.</summary>
    public int InstanceCapacity { get; set; } = 16;

    /// <summary>Real seconds a pooled instance is kept unused before it is destroyed; 0 or less: kept until the capacity pushes it out.</summary>
    public float InstanceExpireTime { get; set; } = 60f;

    public int UIGroupCount => _groups.Count;

    /// <summary>Instances waiting in the pool.</summary>
    public int PooledInstanceCount => _pool.Count;

    /// <summary>
    /// Adds a group: an object named after it under this component's object, with the helper of
    /// <see cref="UIGroupHelperType"/>, told its depth at once. False when a group of that name exists.
    /// </summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        if (_groups.ContainsKey(uiGroupName))
            return false;
        if (!typeof(UIGroupHelperBase).IsAssignableFrom(UIGroupHelperType) || UIGroupHelperType.IsAbstract)
            throw new InvalidOperationException($"'{UIGroupHelperType.FullName}' is not a concrete UI group helper.");
        var go = new GameObject(uiGroupName, World, typeof(RectTransform));
        go.Transform.SetParent(Transform, false);
        go.Layer = GameObject.Layer;
        var helper = (UIGroupHelperBase)go.AddComponent(UIGroupHelperType);
        var group = new UIGroup(uiGroupName, depth, helper);
        helper.SetDepth(depth);
        _groups.Add(uiGroupName, group);
        _groupOrder.Add(group);
        return true;
    }

    public bool HasUIGroup(string uiGroupName) => _groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => _groups.GetValueOrDefault(uiGroupName);

    public UIGroup[] GetAllUIGroups() => [.. _groupOrder];

    /// <summary>
    /// Opens the form of <paramref name="uiFormAssetName"/> (a prefab) in <paramref name="uiGroupName"/> and returns
    /// its serial id (from 1). A pooled instance of the asset opens at once; otherwise the asset loads at
    /// <paramref name="priority"/> and the form opens when it has (OnInit, then OnOpen). A failure to load or build is
    /// logged and fired as <see cref="OpenUIFormFailureEventArgs"/>. An unknown group throws.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        World.AssertMainThread();
        UIGroup group = GetUIGroup(uiGroupName) ?? throw new ArgumentException($"UI group '{uiGroupName}' does not exist.", nameof(uiGroupName));
        int serialId = ++_serial;
        int pooled = _pool.FindIndex(p => p.AssetName == uiFormAssetName);
        if (pooled >= 0)
        {
            UIForm form = _pool[pooled].Form;
            _pool.RemoveAt(pooled);
            if (form.Transform.Parent != group.Helper.Transform)
                form.Transform.SetParent(group.Helper.Transform, false);
            Open(form, serialId, uiFormAssetName, group, pauseCoveredUIForm, isNew: false, 0f, userData);
            return serialId;
        }

        ResourceComponent resource = ComponentDirectory?.GetComponent<ResourceComponent>()
            ?? throw new InvalidOperationException("The UI manager needs a resource component to load forms.");
        _loading.Add(serialId, uiFormAssetName);
        resource.LoadAsset(uiFormAssetName, typeof(Prefab), priority, _loadCallbacks, new OpenRequest(serialId, group, pauseCoveredUIForm, userData));
        return serialId;
    }

    public bool HasUIForm(int serialId) => _groupOrder.Exists(g => g.HasUIForm(serialId));

    public bool HasUIForm(string uiFormAssetName) => _groupOrder.Exists(g => g.HasUIForm(uiFormAssetName));

    public UIForm? GetUIForm(int serialId) => _groupOrder.Select(g => g.GetUIForm(serialId)).FirstOrDefault(f => f is not null);

    public UIForm? GetUIForm(string uiFormAssetName) => _groupOrder.Select(g => g.GetUIForm(uiFormAssetName)).FirstOrDefault(f => f is not null);

    public UIForm[] GetUIForms(string uiFormAssetName) => _groupOrder.SelectMany(g => g.GetUIForms(uiFormAssetName)).ToArray();

    public UIForm[] GetAllLoadedUIForms() => _groupOrder.SelectMany(g => g.GetAllUIForms()).ToArray();

    public int[] GetAllLoadingUIFormSerialIds() => [.. _loading.Keys];

    public bool IsLoadingUIForm(int serialId) => _loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => _loading.ContainsValue(uiFormAssetName);

    /// <summary>Whether <paramref name="uiForm"/> is open in one of this manager's groups.</summary>
    public bool IsValidUIForm(UIForm? uiForm) => uiForm is { IsOpen: true } && uiForm.UIGroup is { } g && g.Forms.Contains(uiForm);

    /// <summary>Closes the form of <paramref name="serialId"/>; a form still loading is dropped when its asset arrives. An unknown id is a warning.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        World.AssertMainThread();
        if (_loading.ContainsKey(serialId))
        {
            _closedWhileLoading.Add(serialId);
            _loading.Remove(serialId);
            return;
        }

        UIForm? form = GetUIForm(serialId);
        if (form is null)
        {
            Log.Warning("Close UI form: no open form has the serial id {0}.", serialId);
            return;
        }

        Close(form, isShutdown: false, userData);
    }

    public void CloseUIForm(UIFormLogic uiFormLogic, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiFormLogic);
        CloseUIForm(uiFormLogic.UIForm, userData);
    }

    /// <summary>Closes an open form: OnClose, the group refresh, the close event; it is recycled at the next update.</summary>
    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!IsValidUIForm(uiForm))
        {
            Log.Warning("Close UI form: '{0}' (serial id {1}) is not open.", uiForm.UIFormAssetName, uiForm.SerialId);
            return;
        }

        Close(uiForm, isShutdown: false, userData);
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        foreach (UIForm form in GetAllLoadedUIForms())
        {
            if (IsValidUIForm(form))
                Close(form, isShutdown: false, userData);
        }
    }

    public void CloseAllLoadingUIForms()
    {
        foreach (int serialId in _loading.Keys)
            _closedWhileLoading.Add(serialId);
        _loading.Clear();
    }

    /// <summary>Moves an open form to the top of its group, refreshes the group, then calls its OnRefocus.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!IsValidUIForm(uiForm))
        {
            Log.Warning("Refocus UI form: '{0}' (serial id {1}) is not open.", uiForm.UIFormAssetName, uiForm.SerialId);
            return;
        }

        UIGroup group = uiForm.UIGroup!;
        group.MoveToTop(uiForm);
        group.Refresh();
        UIFormHooks.Call(uiForm, "OnRefocus", userData, static (l, u) => l.OnRefocus(u));
    }

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds)
    {
        _clock += realElapseSeconds;
        while (_recycleQueue.TryDequeue(out UIForm? form))
            Recycle(form);
        ExpirePool();
        foreach (UIGroup group in _groupOrder)
        {
            _updateScratch.Clear();
            _updateScratch.AddRange(group.Forms);
            foreach (UIForm form in _updateScratch)
            {
                if (!form.IsOpen || form.Paused || form.UIGroup != group)
                    continue;
                try
                {
                    form.Logic.OnUpdate(elapseSeconds, realElapseSeconds);
                }
                catch (Exception e)
                {
                    Log.Error("UI form '{0}' (serial id {1}) failed in {2}: {3}", form.UIFormAssetName, form.SerialId, "OnUpdate", e);
                }
            }
        }
    }

    internal override void FrameworkShutdown()
    {
        CloseAllLoadingUIForms();
        foreach (UIForm form in GetAllLoadedUIForms())
        {
            if (IsValidUIForm(form))
                Close(form, isShutdown: true, null);
        }

        while (_recycleQueue.TryDequeue(out UIForm? form))
            Recycle(form);
        foreach (PooledForm p in _pool)
            Destroy(p.Form.GameObject);
        _pool.Clear();
    }

    private void Open(UIForm form, int serialId, string assetName, UIGroup group, bool pauseCovered, bool isNew, float duration, object? userData)
    {
        form.SerialId = serialId;
        form.UIFormAssetName = assetName;
        form.UIGroup = group;
        form.PauseCoveredUIForm = pauseCovered;
        form.Paused = false;
        form.Covered = false;
        form.ReportedDepth = int.MinValue;
        form.ReportedGroupDepth = int.MinValue;
        if (isNew)
            UIFormHooks.Call(form, "OnInit", userData, static (l, u) => l.OnInit(u));
        form.IsOpen = true;
        group.AddOnTop(form);
        UIFormHooks.Call(form, "OnOpen", userData, static (l, u) => l.OnOpen(u));
        group.Refresh();
        Fire(OpenUIFormSuccessEventArgs.Create(form, duration, userData));
    }

    private void Close(UIForm form, bool isShutdown, object? userData)
    {
        UIGroup group = form.UIGroup!;
        group.Remove(form);
        form.IsOpen = false;
        form.DepthInUIGroup = 0;
        UIFormHooks.Call(form, "OnClose", (isShutdown, userData), static (l, s) => l.OnClose(s.isShutdown, s.userData));
        group.Refresh();
        if (!isShutdown)
            Fire(CloseUIFormCompleteEventArgs.Create(form.SerialId, form.UIFormAssetName, group, userData));
        _recycleQueue.Enqueue(form);
    }

    private void Recycle(UIForm form)
    {
        if (form.IsDestroyed || form.IsDestroyPending)
            return;
        UIFormHooks.Call(form, "OnRecycle", static l => l.OnRecycle());
        if (form.GameObject.ActiveSelf)
            form.GameObject.SetActive(false);
        _pool.Add(new PooledForm(form.UIFormAssetName, form, _clock));
    }

    private void ExpirePool()
    {
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            bool expired = InstanceExpireTime > 0 && _clock - _pool[i].Since >= InstanceExpireTime;
            if (expired)
            {
                Destroy(_pool[i].Form.GameObject);
                _pool.RemoveAt(i);
            }
        }

        while (_pool.Count > Math.Max(0, InstanceCapacity))
        {
            Destroy(_pool[0].Form.GameObject);
            _pool.RemoveAt(0);
        }
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (_closedWhileLoading.Remove(request.SerialId))
            return;
        _loading.Remove(request.SerialId);
        if (asset is not Prefab prefab)
        {
            Fail(request, assetName, $"asset '{assetName}' is a {asset.GetType().Name}, not a prefab");
            return;
        }

        GameObject instance;
        try
        {
            instance = prefab.Instantiate(World, request.Group.Helper.Transform);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(request, assetName, $"form '{assetName}' could not be built: {e.Message}");
            return;
        }

        instance.Name = FormObjectName(assetName);
        UIFormLogic? logic = instance.GetComponent<UIFormLogic>();
        if (logic is null && UIFormLogicType is not null && typeof(UIFormLogic).IsAssignableFrom(UIFormLogicType) && !UIFormLogicType.IsAbstract)
            logic = (UIFormLogic)instance.AddComponent(UIFormLogicType);
        if (logic is null)
        {
            Destroy(instance);
            Fail(request, assetName, $"form '{assetName}' has no form logic component");
            return;
        }

        UIForm form = instance.GetComponent<UIForm>() ?? instance.AddComponent<UIForm>();
        form.Logic = logic;
        logic.UIForm = form;
        Open(form, request.SerialId, assetName, request.Group, request.PauseCovered, isNew: true, duration, request.UserData);
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (_closedWhileLoading.Remove(request.SerialId))
            return;
        _loading.Remove(request.SerialId);
        Fail(request, assetName, $"form asset '{assetName}' failed to load ({status}): {errorMessage}");
    }

    private void Fail(OpenRequest request, string assetName, string message)
    {
        Log.Error("Open UI form failure, serial id {0}: {1}", request.SerialId, message);
        Fire(OpenUIFormFailureEventArgs.Create(request.SerialId, assetName, request.Group.Name, request.PauseCovered, message, request.UserData));
    }

    private void Fire(GameEventArgs e)
    {
        EventComponent? bus = ComponentDirectory?.GetComponent<EventComponent>();
        if (bus is null)
        {
            Kelo.Framework.References.ReferencePool.Release(e);
            return;
        }

        bus.Fire(this, e);
    }

    /// <summary>The form object's name: the asset's file name without folders and extension ("Assets/.../ShopForm.prefab" → "ShopForm").</summary>
    public static string FormObjectName(string assetName) => Path.GetFileNameWithoutExtension(assetName.Replace('\\', '/').Split('/')[^1]);

    private sealed record OpenRequest(int SerialId, UIGroup Group, bool PauseCovered, object? UserData);

    private sealed record PooledForm(string AssetName, UIForm Form, double Since);
}
