using System.Collections;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Routines;

namespace Kelo.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Derive from it and override the hooks you need.
/// Order:
/// 1. <see cref="Awake"/> — once, when the component is added to an object active in the hierarchy, or
///    when its object first becomes active;
/// 2. <see cref="OnEnable"/> — right after Awake and whenever it becomes enabled on an active object;
/// 3. <see cref="Start"/> — once, in the first <see cref="World.UpdateComponents"/> after it was added,
///    before its first <see cref="Update"/>: one added while the engine phases run (in an Update, a routine,
///    OnDestroy) starts in the next frame, one added before them (boot code, framework managers) in this one;
/// 4. <see cref="Update"/> each frame, then the world's routines, then <see cref="LateUpdate"/>;
/// 5. <see cref="OnDisable"/> — when disabled, when its object leaves the active hierarchy, and before
///    destruction;
/// 6. <see cref="OnDestroy"/> — at the end of the frame it was destroyed in, if it was ever awoken.
/// Components update in ascending <see cref="ExecutionOrder"/>, then in the order they were added.
/// Application notices (<see cref="OnApplicationFocus"/>, <see cref="OnApplicationPause"/>,
/// <see cref="OnApplicationQuit"/>) reach every awoken component that is not destroyed.
/// An exception thrown by a hook is logged to <see cref="EngineLog"/>; the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal bool _started;
    internal bool _live;
    internal bool _registered;
    internal int _order;
    internal long _sequence;
    internal List<Routine>? _routines;
    private bool _enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add it with GameObject.AddComponent.");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world the scene object lives in.</summary>
    public World World => GameObject.World;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    /// <summary>
    /// Whether the component takes part in the frame. Disabling calls <see cref="OnDisable"/> (if it was
    /// live), enabling calls <see cref="OnEnable"/> (if its object is active in the hierarchy).
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (this is Transform)
            {
                if (!value)
                {
                    throw new InvalidOperationException("A transform is always enabled.");
                }

                return;
            }

            if (_enabled == value)
            {
                return;
            }

            _gameObject?.World.AssertMainThread();
            _enabled = value;
            if (_gameObject is not null)
            {
                RefreshLifecycle();
            }
        }
    }

    /// <summary>True while the component is enabled on an object active in the hierarchy (it has had OnEnable).</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>
    /// Position of this component's type in the update order: lower runs first, equal values keep the order
    /// of addition. Read once, when the component is added.
    /// </summary>
    public virtual int ExecutionOrder => 0;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield, then is resumed by
    /// the world (see <see cref="Routine"/> for what a yield means). The object must be active in the
    /// hierarchy. Routines stop when the object is deactivated or destroyed, or this component destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        GameObject go = GameObject;
        go.World.AssertMainThread();
        if (_destroyed || _destroyQueued || go._destroyed || !go.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Routine could not be started: '{go.Name}' is inactive or destroyed.");
        }

        return go.World.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; null or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the routine of this component that was started with <paramref name="routine"/>.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null || _routines is null)
        {
            return;
        }

        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_routines[i].Enumerator, routine))
            {
                _routines[i].Stop();
                return;
            }
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        while (_routines.Count > 0)
        {
            _routines[^1].Stop();
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Called on a copy made by <see cref="EngineObject.Instantiate(GameObject)"/>, after its fields were copied
    /// from <paramref name="original"/> (a shallow copy; fields holding objects or components of the copied
    /// tree already point at their copies) and before its Awake. Override it to deep-copy collections or to
    /// remap references held in them with <see cref="CloneMap.Resolve{T}"/>.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map)
    {
    }

    /// <summary>Brings awake/enable state in line with the enabled flag and the object's activity.</summary>
    internal void RefreshLifecycle()
    {
        GameObject? go = _gameObject;
        if (go is null || this is Transform || _destroyed)
        {
            return;
        }

        bool active = go.ActiveInHierarchy && !go._destroyed;
        if (!_awoken && active && !_destroyQueued)
        {
            _awoken = true;
            go.World.Register(this);
            try
            {
                Awake();
            }
            catch (Exception ex)
            {
                ReportHookFault(ex, nameof(Awake));
            }

            active = go.ActiveInHierarchy && !go._destroyed;
        }

        bool wanted = _awoken && _enabled && active && !_destroyed && !_destroyQueued;
        if (wanted && !_live)
        {
            _live = true;
            try
            {
                OnEnable();
            }
            catch (Exception ex)
            {
                ReportHookFault(ex, nameof(OnEnable));
            }
        }
        else if (!wanted && _live)
        {
            _live = false;
            try
            {
                OnDisable();
            }
            catch (Exception ex)
            {
                ReportHookFault(ex, nameof(OnDisable));
            }
        }
    }

    internal void ReportHookFault(Exception ex, string hook) =>
        EngineLog.Exception(ex, $"{GetType().Name}.{hook} on '{Name}'");

    /// <summary>Clears what the engine keeps per instance, so a shallow copy starts life fresh.</summary>
    internal void ResetEngineState(GameObject owner)
    {
        _gameObject = owner;
        _awoken = false;
        _started = false;
        _live = false;
        _registered = false;
        _order = 0;
        _sequence = 0;
        _routines = null;
        _destroyed = false;
        _destroyQueued = false;
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
