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
/// 3. <see cref="UpdateComponents"/> — posted work runs, pending additions join, Start for new
///    components, then Update;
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
public sealed partial class World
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
    /// Phase: work posted from other threads runs (<see cref="Post(Action)"/>); pending additions join the
    /// update list; components not yet started and now active get Start (all of them before any Update);
    /// then Update on every live, started component in update order.
    /// </summary>
    public void UpdateComponents()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            RunPosted();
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
