namespace Kelo.Framework.StateMachines;

/// <summary>
/// A finite state machine over a fixed set of states, owned by an object of type <typeparamref name="TOwner"/>.
/// </summary>
/// <remarks>
/// A change of state runs on the caller's stack: the current state's leave hook, then the new state's enter hook,
/// both before <see cref="ChangeState"/> returns — also when called from inside a hook.
/// </remarks>
public sealed class Fsm<TOwner> : FsmBase where TOwner : class
{
    private readonly Dictionary<Type, FsmState<TOwner>> _states = new();
    private readonly List<FsmState<TOwner>> _stateOrder = new();
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    private FsmState<TOwner>? _currentState;
    private float _currentStateTime;
    private bool _isDestroyed;
    private bool _isShuttingDown;

    internal Fsm(string name, TOwner owner, IEnumerable<FsmState<TOwner>> states) : base(name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(states);
        Owner = owner;
        foreach (var state in states)
        {
            ArgumentNullException.ThrowIfNull(state, nameof(states));
            if (!_states.TryAdd(state.GetType(), state))
            {
                throw new ArgumentException($"The state machine '{name}' holds the state '{state.GetType().FullName}' twice.", nameof(states));
            }

            _stateOrder.Add(state);
        }

        if (_stateOrder.Count == 0)
        {
            throw new ArgumentException($"The state machine '{name}' needs at least one state.", nameof(states));
        }

        foreach (var state in _stateOrder)
        {
            state.OnInit(this);
        }
    }

    /// <summary>The owner given when the machine was made.</summary>
    public TOwner Owner { get; }

    public override Type OwnerType => typeof(TOwner);

    public override bool IsRunning => _currentState is not null && !_isDestroyed;

    public override bool IsDestroyed => _isDestroyed;

    /// <summary>The current state, or null before the start.</summary>
    public FsmState<TOwner>? CurrentState => _currentState;

    public override string? CurrentStateName => _currentState?.GetType().FullName;

    public override float CurrentStateTime => _currentStateTime;

    /// <summary>Number of states.</summary>
    public int StateCount => _stateOrder.Count;

    /// <summary>The states, in the order they were given.</summary>
    public IReadOnlyList<FsmState<TOwner>> States => _stateOrder;

    public bool HasState<TState>() where TState : FsmState<TOwner> => _states.ContainsKey(typeof(TState));

    public bool HasState(Type stateType) => stateType is not null && _states.ContainsKey(stateType);

    public TState? GetState<TState>() where TState : FsmState<TOwner>
        => _states.TryGetValue(typeof(TState), out var state) ? (TState)state : null;

    public FsmState<TOwner>? GetState(Type stateType)
        => stateType is not null && _states.TryGetValue(stateType, out var state) ? state : null;

    /// <summary>Enters <typeparamref name="TState"/> as the first state.</summary>
    public void Start<TState>() where TState : FsmState<TOwner> => Start(typeof(TState));

    /// <summary>Enters the state of type <paramref name="stateType"/> as the first state.</summary>
    /// <exception cref="InvalidOperationException">The machine is already running or destroyed.</exception>
    public void Start(Type stateType)
    {
        if (_isDestroyed)
        {
            throw new InvalidOperationException($"The state machine '{Name}' has been destroyed.");
        }

        if (_currentState is not null)
        {
            throw new InvalidOperationException($"The state machine '{Name}' is already running.");
        }

        var state = RequireState(stateType);
        _currentStateTime = 0f;
        _currentState = state;
        state.OnEnter(this);
    }

    /// <summary>Leaves the current state and enters <typeparamref name="TState"/>, on this call stack.</summary>
    public void ChangeState<TState>() where TState : FsmState<TOwner> => ChangeState(typeof(TState));

    /// <summary>Leaves the current state and enters the state of type <paramref name="stateType"/>, on this call stack.</summary>
    /// <exception cref="InvalidOperationException">The machine is not running.</exception>
    public void ChangeState(Type stateType)
    {
        if (_currentState is null || _isDestroyed || _isShuttingDown)
        {
            throw new InvalidOperationException($"The state machine '{Name}' is not running.");
        }

        var next = RequireState(stateType);
        _currentState.OnLeave(this, false);
        _currentStateTime = 0f;
        _currentState = next;
        next.OnEnter(this);
    }

    /// <summary>Whether a value is stored under <paramref name="name"/>.</summary>
    public bool HasData(string name) => _data.ContainsKey(name);

    /// <summary>The value stored under <paramref name="name"/>, or null.</summary>
    public object? GetData(string name) => _data.TryGetValue(name, out var value) ? value : null;

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/> for the states to share.</summary>
    public void SetData(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _data[name] = value;
    }

    public bool RemoveData(string name) => _data.Remove(name);

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (_currentState is null || _isDestroyed)
        {
            return;
        }

        _currentStateTime += elapseSeconds;
        _currentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown()
    {
        if (_isDestroyed)
        {
            return;
        }

        _isShuttingDown = true;
        var current = _currentState;
        if (current is not null)
        {
            try
            {
                current.OnLeave(this, true);
            }
            finally
            {
                _currentState = null;
            }
        }

        _isDestroyed = true;
        foreach (var state in _stateOrder)
        {
            state.OnDestroy(this);
        }

        _data.Clear();
        _currentStateTime = 0f;
    }

    private FsmState<TOwner> RequireState(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        return _states.TryGetValue(stateType, out var state)
            ? state
            : throw new InvalidOperationException($"The state machine '{Name}' has no state '{stateType.FullName}'.");
    }
}
