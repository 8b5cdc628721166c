namespace Kelo.Framework.ObjectPools;

/// <summary>
/// Makes, finds and destroys named object pools, and keeps their clock. Main thread only.
/// </summary>
/// <remarks>
/// The clock is the sum of the real seconds given to <see cref="Update"/>; each update then lets every pool release
/// its unspawned entries above capacity and those that expired.
/// </remarks>
public sealed class ObjectPoolManager
{
    /// <summary>Default capacity of a new pool.</summary>
    public const int DefaultCapacity = int.MaxValue;

    private readonly Dictionary<(Type Type, string Name), ObjectPoolBase> _pools = new();
    private readonly List<ObjectPoolBase> _updating = new();
    private double _now;

    public int Count => _pools.Count;

    /// <summary>Real seconds since the manager was made, as its updates counted them.</summary>
    public double Now => _now;

    public ObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, int capacity = DefaultCapacity, double expireTime = 0)
        where T : ObjectBase => Create<T>(name, false, capacity, expireTime);

    public ObjectPool<T> CreateMultiSpawnObjectPool<T>(string name, int capacity = DefaultCapacity, double expireTime = 0)
        where T : ObjectBase => Create<T>(name, true, capacity, expireTime);

    public bool HasObjectPool<T>(string name) where T : ObjectBase => _pools.ContainsKey((typeof(T), name ?? string.Empty));

    public ObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase
        => _pools.TryGetValue((typeof(T), name ?? string.Empty), out var pool) ? (ObjectPool<T>)pool : null;

    public IReadOnlyList<ObjectPoolBase> GetAllObjectPools() => _pools.Values.ToArray();

    /// <summary>Releases every entry of the pool (spawned ones included) and forgets it.</summary>
    public bool DestroyObjectPool<T>(string name) where T : ObjectBase
    {
        if (!_pools.Remove((typeof(T), name ?? string.Empty), out var pool))
        {
            return false;
        }

        pool.Shutdown();
        return true;
    }

    /// <summary>Releases what every pool may release now.</summary>
    public void Release()
    {
        foreach (var pool in _pools.Values.ToArray())
        {
            pool.Release();
        }
    }

    /// <summary>Advances the clock and lets each pool release entries above capacity or expired.</summary>
    public void Update(float realElapseSeconds)
    {
        _now += realElapseSeconds;
        _updating.Clear();
        _updating.AddRange(_pools.Values);
        foreach (var pool in _updating)
        {
            pool.Update(_now);
        }

        _updating.Clear();
    }

    /// <summary>Releases every entry of every pool, with the shutdown flag set.</summary>
    public void Shutdown()
    {
        foreach (var pool in _pools.Values)
        {
            pool.Shutdown();
        }

        _pools.Clear();
    }

    private ObjectPool<T> Create<T>(string name, bool multiSpawn, int capacity, double expireTime) where T : ObjectBase
    {
        var key = (typeof(T), name ?? string.Empty);
        if (_pools.ContainsKey(key))
        {
            throw new InvalidOperationException($"An object pool '{name}' of '{typeof(T).FullName}' already exists.");
        }

        var pool = new ObjectPool<T>(key.Item2, multiSpawn, capacity, expireTime, () => _now);
        _pools.Add(key, pool);
        return pool;
    }
}
