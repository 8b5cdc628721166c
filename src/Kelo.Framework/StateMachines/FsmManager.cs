namespace Kelo.Framework.StateMachines;

/// <summary>
/// Makes, finds, updates and destroys state machines. Main thread only.
/// </summary>
/// <remarks>
/// Order: <see cref="Update"/> runs the machines in the order they were made; a machine made or destroyed during
/// an update is updated from the next frame on, or no longer.
/// </remarks>
public sealed class FsmManager
{
    private readonly Dictionary<(Type Owner, string Name), FsmBase> _machines = new();
    private readonly List<FsmBase> _order = new();
    private readonly List<FsmBase> _updating = new();

    public int Count => _order.Count;

    /// <summary>Makes a running-ready machine; every state's init hook runs before it is returned.</summary>
    /// <exception cref="InvalidOperationException">A machine of that owner type and name exists.</exception>
    public Fsm<TOwner> CreateFsm<TOwner>(string name, TOwner owner, params FsmState<TOwner>[] states) where TOwner : class
    {
        var key = (typeof(TOwner), name ?? string.Empty);
        if (_machines.ContainsKey(key))
        {
            throw new InvalidOperationException($"A state machine '{name}' of '{typeof(TOwner).FullName}' already exists.");
        }

        var fsm = new Fsm<TOwner>(key.Item2, owner, states);
        _machines.Add(key, fsm);
        _order.Add(fsm);
        return fsm;
    }

    public bool HasFsm<TOwner>(string name) where TOwner : class => _machines.ContainsKey((typeof(TOwner), name ?? string.Empty));

    public Fsm<TOwner>? GetFsm<TOwner>(string name) where TOwner : class
        => _machines.TryGetValue((typeof(TOwner), name ?? string.Empty), out var fsm) ? (Fsm<TOwner>)fsm : null;

    /// <summary>All machines, in the order they were made.</summary>
    public IReadOnlyList<FsmBase> GetAllFsms() => _order.ToArray();

    /// <summary>Shuts the machine down (leave with the shutdown flag, then destroy) and forgets it.</summary>
    public bool DestroyFsm<TOwner>(string name) where TOwner : class
    {
        var key = (typeof(TOwner), name ?? string.Empty);
        if (!_machines.Remove(key, out var fsm))
        {
            return false;
        }

        _order.Remove(fsm);
        fsm.Shutdown();
        return true;
    }

    /// <summary>Runs the update hook of every running machine.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        _updating.Clear();
        _updating.AddRange(_order);
        foreach (var fsm in _updating)
        {
            if (!fsm.IsDestroyed)
            {
                fsm.Update(elapseSeconds, realElapseSeconds);
            }
        }

        _updating.Clear();
    }

    /// <summary>Destroys every machine, the newest first.</summary>
    public void Shutdown()
    {
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            _order[i].Shutdown();
        }

        _order.Clear();
        _machines.Clear();
    }
}
