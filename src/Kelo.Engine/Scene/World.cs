using System.Diagnostics;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Routines;
using Kelo.Engine.Timing;

namespace Kelo.Engine.Scene;

/// <summary>
/// One scene: its root objects, its frame time, its components' update lists and its routines. The frame
/// loop calls the phases in this order every frame:
/// 1. <see cref="BeginFrame()"/> — measure time (clamped, scaled);
/// 2. (framework managers update);
/// 3. <see cref="UpdateComponents"/> — pending additions join, Start for new components, then Update;
/// 4. <see cref="RunRoutines"/> — routines resumed;
/// 5. <see cref="LateUpdateComponents"/>;
/// 6. <see cref="RunEndOfFrameRoutines"/> — routines waiting for the end of the frame;
/// 7. <see cref="DestroyPending"/> — objects and components destroyed this frame go (OnDisable, OnDestroy).
/// <see cref="RunEnginePhases"/> runs 3 to 7 in order.
/// Components that come to life during a frame are added to the update lists only at the start of the next
/// <see cref="UpdateComponents"/>, destroyed ones are removed at the end of <see cref="DestroyPending"/>;
/// no list is changed while it is being walked.
/// Finding the world: code that creates objects without naming a world (<c>new GameObject("x")</c>,
/// <see cref="GameObject.Find"/>) uses <see cref="Current"/>, which is per thread: whoever runs the frame
/// sets it once on the main thread, and every phase sets it to its own world while it runs. Tests create
/// their own worlds and pass them explicitly.
/// One thread owns a world (the one that created it, or <see cref="BindToCurrentThread"/>); Debug builds
/// throw <see cref="MainThreadException"/> when another thread changes it.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? t_current;

    private readonly List<Transform> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingAdditions = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();
    private long _nextSequence;
    private int _ownerThreadId;
    private bool _quitting;

    /// <summary>A world on the real clock.</summary>
    public World() : this(new SystemFrameClock())
    {
    }

    /// <summary>A world on the given clock (a <see cref="ManualFrameClock"/> in tests).</summary>
    public World(IFrameClock clock)
    {
        Time = new FrameTime(clock);
        Routines = new RoutineScheduler(this);
        _ownerThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world of the calling thread; see the type's notes on finding the world.</summary>
    public static World? Current
    {
        get => t_current;
        set => t_current = value;
    }

    /// <summary>This world's frame time.</summary>
    public FrameTime Time { get; }

    /// <summary>True after <see cref="NotifyApplicationFocus"/>(false) until focus returns.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True after <see cref="NotifyApplicationPause"/>(true) until resumed.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once <see cref="NotifyApplicationQuit"/> ran.</summary>
    public bool IsQuitting => _quitting;

    /// <summary>The managed thread id of the thread that owns this world.</summary>
    public int OwnerThreadId => _ownerThreadId;

    public int RootCount => _roots.Count;

    /// <summary>Components currently in the update list (awoken, not destroyed), for diagnostics.</summary>
    public int UpdatingComponentCount => _components.Count;

    /// <summary>Routines currently running, for diagnostics.</summary>
    public int RunningRoutineCount => Routines.RunningCount;

    internal RoutineScheduler Routines { get; }

    internal List<Transform> RootList => _roots;

    /// <summary>The root at <paramref name="index"/> in root order.</summary>
    public Transform GetRoot(int index)
    {
        if ((uint)index >= (uint)_roots.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The world has {_roots.Count} roots.");
        }

        return _roots[index];
    }

    /// <summary>The root objects, in root order.</summary>
    public GameObject[] GetRootObjects()
    {
        var result = new GameObject[_roots.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = _roots[i].GameObject;
        }

        return result;
    }

    /// <summary>
    /// Finds an object that is active in the hierarchy. A name without "/" is searched depth first through
    /// the roots in order; a path "a/b/c" (a leading "/" allowed) starts at a root named "a" and follows
    /// child names. Null when nothing matches.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (Transform root in _roots)
            {
                if (root.GameObject.Name == rootName)
                {
                    Transform? found = root.Find(rest);
                    if (found is not null && found.GameObject.ActiveInHierarchy)
                    {
                        return found.GameObject;
                    }
                }
            }

            return null;
        }

        foreach (Transform root in _roots)
        {
            GameObject? found = FindActiveByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Makes the calling thread the owner (the program does this if it built the world elsewhere).</summary>
    public void BindToCurrentThread() => _ownerThreadId = Environment.CurrentManagedThreadId;

    /// <summary>In Debug builds, throws when called from a thread other than the owner.</summary>
    [Conditional("DEBUG")]
    public void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThreadId)
        {
            throw new MainThreadException(
                $"Scene state touched from thread {Environment.CurrentManagedThreadId}; it belongs to thread {_ownerThreadId}. Post the work to the main thread.");
        }
    }

    /// <summary>Frame step 1: measure this frame's time on the clock.</summary>
    public void BeginFrame()
    {
        AssertMainThread();
        Time.Tick();
    }

    /// <summary>Frame step 1 with a chosen unscaled delta in seconds (clamped like a measured one).</summary>
    public void BeginFrame(double unscaledDeltaSeconds)
    {
        AssertMainThread();
        Time.Tick(unscaledDeltaSeconds);
    }

    /// <summary>Runs phases 3 to 7 in order (see the type's notes).</summary>
    public void RunEnginePhases()
    {
        UpdateComponents();
        RunRoutines();
        LateUpdateComponents();
        RunEndOfFrameRoutines();
        DestroyPending();
    }

    /// <summary>
    /// Phase: pending additions join the update list; components not yet started and now active get Start
    /// (all of them before any Update); then Update on every live, started component in update order.
    /// </summary>
    public void UpdateComponents()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            JoinPendingAdditions();
            RunStarts();
            List<Component> list = _components;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (c._live && c._started)
                {
                    try
                    {
                        c.Update();
                    }
                    catch (Exception ex)
                    {
                        c.ReportHookFault(ex, nameof(Component.Update));
                    }
                }
            }
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Phase: resumes routines whose wait is over (all but end-of-frame waits).</summary>
    public void RunRoutines()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            Routines.ResumeFrame();
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Phase: LateUpdate on every live, started component in update order.</summary>
    public void LateUpdateComponents()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            List<Component> list = _components;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (c._live && c._started)
                {
                    try
                    {
                        c.LateUpdate();
                    }
                    catch (Exception ex)
                    {
                        c.ReportHookFault(ex, nameof(Component.LateUpdate));
                    }
                }
            }
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Phase: resumes routines that yielded a <see cref="WaitForEndOfFrame"/>.</summary>
    public void RunEndOfFrameRoutines()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            Routines.ResumeEndOfFrame();
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>
    /// Phase: destroys what was destroyed this frame (and delayed destructions now due), in the order the
    /// calls were made. For an object: its subtree is disabled (OnDisable, routines stopped), then OnDestroy
    /// runs for every awoken component, the object first, then its children depth first; then it leaves its
    /// parent. Destructions requested from OnDisable or OnDestroy are carried out in the same phase. Then
    /// destroyed components leave the update lists.
    /// </summary>
    public void DestroyPending()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            QueueDueDelayedDestructions();
            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                switch (_pendingDestroy[i])
                {
                    case GameObject go:
                        DestroyObjectNow(go);
                        break;
                    case Component c:
                        DestroyComponentNow(c);
                        break;
                }
            }

            _pendingDestroy.Clear();
            RemoveDestroyed();
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Destroys every object now (disable and destroy hooks run): for shutdown and between tests.</summary>
    public void DestroyAll()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            while (_roots.Count > 0)
            {
                DestroyObjectNow(_roots[^1].GameObject);
            }

            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                if (_pendingDestroy[i] is Component c)
                {
                    DestroyComponentNow(c);
                }
            }

            _pendingDestroy.Clear();
            _delayedDestroy.Clear();
            RemoveDestroyed();
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void NotifyApplicationFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        Broadcast(static (c, value) => c.OnApplicationFocus(value), hasFocus, nameof(Component.OnApplicationFocus));
    }

    /// <summary>Tells every live component that the application was paused (sent to the background) or resumed.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        IsPaused = paused;
        Broadcast(static (c, value) => c.OnApplicationPause(value), paused, nameof(Component.OnApplicationPause));
    }

    /// <summary>Tells every live component, once, that the application is quitting.</summary>
    public void NotifyApplicationQuit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        Broadcast(static (c, _) => c.OnApplicationQuit(), false, nameof(Component.OnApplicationQuit));
    }

    internal static World RequireCurrent() =>
        t_current ?? throw new InvalidOperationException(
            "No current world on this thread: the frame runner sets World.Current on the main thread, or pass a world explicitly.");

    internal void AddRoot(Transform root) => _roots.Add(root);

    /// <summary>An awoken component waits to join the update list at the next fixed point.</summary>
    internal void Register(Component component)
    {
        if (component._registered)
        {
            return;
        }

        component._registered = true;
        component._order = SafeExecutionOrder(component);
        component._sequence = _nextSequence++;
        _pendingAdditions.Add(component);
    }

    internal void QueueDestroy(EngineObject target, float delaySeconds)
    {
        AssertMainThread();
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((target, Time.TimeAsDouble + delaySeconds));
            return;
        }

        target._destroyQueued = true;
        _pendingDestroy.Add(target);
    }

    private World? Enter()
    {
        World? previous = t_current;
        t_current = this;
        return previous;
    }

    private void JoinPendingAdditions()
    {
        if (_pendingAdditions.Count == 0)
        {
            return;
        }

        foreach (Component c in _pendingAdditions)
        {
            if (c._destroyed)
            {
                continue;
            }

            int index = _components.BinarySearch(c, UpdateOrderComparer.Instance);
            _components.Insert(~index, c);
            _startQueue.Add(c);
        }

        _pendingAdditions.Clear();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        _startQueue.Sort(UpdateOrderComparer.Instance);
        int kept = 0;
        int count = _startQueue.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _startQueue[i];
            if (c._destroyed)
            {
                continue;
            }

            if (!c._live)
            {
                _startQueue[kept++] = c;
                continue;
            }

            c._started = true;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                c.ReportHookFault(ex, nameof(Component.Start));
            }
        }

        // Nothing joins the queue during Start (additions wait for the next fixed point), so only the
        // components kept above remain.
        _startQueue.RemoveRange(kept, count - kept);
    }

    private void QueueDueDelayedDestructions()
    {
        if (_delayedDestroy.Count == 0)
        {
            return;
        }

        double now = Time.TimeAsDouble;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            (EngineObject target, double due) = _delayedDestroy[i];
            if (now >= due)
            {
                _delayedDestroy.RemoveAt(i);
                if (!target._destroyed && !target._destroyQueued)
                {
                    target._destroyQueued = true;
                    _pendingDestroy.Add(target);
                }
            }
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        go._destroyQueued = true;
        DisableSubtree(go);
        MarkDestroyed(go);
        go.Transform.DetachForDestroy();
    }

    /// <summary>Marks the subtree destroyed, which turns its components off (OnDisable, routines stopped).</summary>
    private static void DisableSubtree(GameObject go)
    {
        go._destroyed = true;
        go.RefreshHierarchyActive();
    }

    private static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        go._destroyQueued = true;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            if (c._destroyed)
            {
                continue;
            }

            c._destroyed = true;
            c._destroyQueued = true;
            if (c._awoken && c is not Transform)
            {
                try
                {
                    c.OnDestroy();
                }
                catch (Exception ex)
                {
                    c.ReportHookFault(ex, nameof(Component.OnDestroy));
                }
            }
        }

        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).GameObject);
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c._destroyed || c._gameObject is null)
        {
            return;
        }

        c._destroyQueued = true;
        c.StopAllRoutines();
        c.RefreshLifecycle();
        c._destroyed = true;
        if (c._awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                c.ReportHookFault(ex, nameof(Component.OnDestroy));
            }
        }

        c.GameObject.RemoveComponent(c);
    }

    private void RemoveDestroyed()
    {
        _components.RemoveAll(static c => c._destroyed);
        _startQueue.RemoveAll(static c => c._destroyed);
        _pendingAdditions.RemoveAll(static c => c._destroyed);
    }

    private void Broadcast(Action<Component, bool> hook, bool value, string name)
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            JoinPendingAdditionsForBroadcast(out Component[] snapshot);
            foreach (Component c in snapshot)
            {
                if (c._destroyed)
                {
                    continue;
                }

                try
                {
                    hook(c, value);
                }
                catch (Exception ex)
                {
                    c.ReportHookFault(ex, name);
                }
            }
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Every awoken component, joined or still pending, in update order.</summary>
    private void JoinPendingAdditionsForBroadcast(out Component[] snapshot)
    {
        var all = new List<Component>(_components.Count + _pendingAdditions.Count);
        all.AddRange(_components);
        all.AddRange(_pendingAdditions);
        all.Sort(UpdateOrderComparer.Instance);
        snapshot = all.ToArray();
    }

    private static int SafeExecutionOrder(Component component)
    {
        try
        {
            return component.ExecutionOrder;
        }
        catch (Exception ex)
        {
            component.ReportHookFault(ex, nameof(Component.ExecutionOrder));
            return 0;
        }
    }

    private static GameObject? FindActiveByName(Transform t, string name)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject? found = FindActiveByName(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private sealed class UpdateOrderComparer : IComparer<Component>
    {
        public static readonly UpdateOrderComparer Instance = new();

        public int Compare(Component? x, Component? y)
        {
            int byOrder = x!._order.CompareTo(y!._order);
            return byOrder != 0 ? byOrder : x._sequence.CompareTo(y._sequence);
        }
    }
}
