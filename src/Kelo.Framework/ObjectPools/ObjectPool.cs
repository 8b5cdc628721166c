namespace Kelo.Framework.ObjectPools;

/// <summary>
/// A named pool of entries of type <typeparamref name="T"/>. Main thread only.
/// </summary>
/// <remarks>
/// A single-spawn pool hands each entry to one user at a time; a multi-spawn pool may hand a spawned entry out
/// again. Release order: unlocked, unspawned entries of the lowest priority, then the longest idle, first.
/// </remarks>
public sealed class ObjectPool<T> : ObjectPoolBase where T : ObjectBase
{
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<object, Entry> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _releasing = new();
    private readonly Func<double> _clock;
    private readonly bool _allowMultiSpawn;
    private int _capacity;
    private double _expireTime;

    internal ObjectPool(string name, bool allowMultiSpawn, int capacity, double expireTime, Func<double> clock) : base(name)
    {
        _allowMultiSpawn = allowMultiSpawn;
        _clock = clock;
        Capacity = capacity;
        ExpireTime = expireTime;
    }

    public override Type ObjectType => typeof(T);

    public override int Count => _entries.Count;

    public override int CanReleaseCount => _entries.Count(entry => CanRelease(entry));

    public override bool AllowMultiSpawn => _allowMultiSpawn;

    public override int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _capacity = value;
        }
    }

    public override double ExpireTime
    {
        get => _expireTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _expireTime = value;
        }
    }

    /// <summary>Adds an entry; <paramref name="spawned"/> true when the caller is using it already.</summary>
    /// <exception cref="InvalidOperationException">The entry's target is in the pool already.</exception>
    public void Register(T obj, bool spawned)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Target is null)
        {
            throw new ArgumentException("The entry has no target.", nameof(obj));
        }

        if (_byTarget.ContainsKey(obj.Target))
        {
            throw new InvalidOperationException($"The target is registered in object pool '{Name}' already.");
        }

        var entry = new Entry(obj) { SpawnCount = spawned ? 1 : 0 };
        obj.LastUseTime = _clock();
        _entries.Add(entry);
        _byTarget.Add(obj.Target, entry);
        if (spawned)
        {
            obj.OnSpawn();
        }
    }

    /// <summary>Whether <see cref="Spawn"/> with <paramref name="name"/> would give an entry.</summary>
    public bool CanSpawn(string name = "") => FindSpawnable(name ?? string.Empty) is not null;

    /// <summary>Hands out an entry of that name, or null when none is free.</summary>
    public T? Spawn(string name = "")
    {
        var entry = FindSpawnable(name ?? string.Empty);
        if (entry is null)
        {
            return null;
        }

        entry.SpawnCount++;
        entry.Object.LastUseTime = _clock();
        entry.Object.OnSpawn();
        return entry.Object;
    }

    /// <summary>Takes back a spawned entry.</summary>
    public void Unspawn(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Unspawn(obj.Target ?? throw new ArgumentException("The entry has no target.", nameof(obj)));
    }

    /// <summary>Takes back the spawned entry of <paramref name="target"/>.</summary>
    /// <exception cref="InvalidOperationException">The target is not in the pool or not spawned.</exception>
    public void Unspawn(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_byTarget.TryGetValue(target, out var entry))
        {
            throw new InvalidOperationException($"The target is not in object pool '{Name}'.");
        }

        if (entry.SpawnCount == 0)
        {
            throw new InvalidOperationException($"The target is not spawned from object pool '{Name}'.");
        }

        entry.SpawnCount--;
        entry.Object.LastUseTime = _clock();
        entry.Object.OnUnspawn();
    }

    /// <summary>Whether the pool holds the entry of <paramref name="target"/>.</summary>
    public bool Contains(object target) => target is not null && _byTarget.ContainsKey(target);

    public override void Release() => ReleaseWhere(_clock(), includeAll: false);

    public override void ReleaseAllUnused() => ReleaseWhere(_clock(), includeAll: true);

    internal override void Update(double now) => ReleaseWhere(now, includeAll: false);

    internal override void Shutdown()
    {
        foreach (var entry in _entries)
        {
            entry.Object.Release(true);
            Kelo.Framework.References.ReferencePool.Release(entry.Object);
        }

        _entries.Clear();
        _byTarget.Clear();
    }

    private Entry? FindSpawnable(string name)
    {
        foreach (var entry in _entries)
        {
            if (entry.Object.Name == name && (_allowMultiSpawn || entry.SpawnCount == 0))
            {
                return entry;
            }
        }

        return null;
    }

    private static bool CanRelease(Entry entry) => entry.SpawnCount == 0 && !entry.Object.Locked && entry.Object.CustomCanReleaseFlag;

    private void ReleaseWhere(double now, bool includeAll)
    {
        _releasing.Clear();
        foreach (var entry in _entries)
        {
            if (CanRelease(entry))
            {
                _releasing.Add(entry);
            }
        }

        if (_releasing.Count == 0)
        {
            return;
        }

        _releasing.Sort(static (a, b) => a.Object.Priority != b.Object.Priority
            ? a.Object.Priority.CompareTo(b.Object.Priority)
            : a.Object.LastUseTime.CompareTo(b.Object.LastUseTime));
        var overCapacity = includeAll ? _releasing.Count : Math.Max(0, _entries.Count - _capacity);
        var released = 0;
        foreach (var entry in _releasing)
        {
            var expired = _expireTime > 0 && now - entry.Object.LastUseTime >= _expireTime;
            if (released < overCapacity || expired)
            {
                released++;
                _entries.Remove(entry);
                _byTarget.Remove(entry.Object.Target!);
                entry.Object.Release(false);
                Kelo.Framework.References.ReferencePool.Release(entry.Object);
            }
        }

        _releasing.Clear();
    }

    private sealed class Entry
    {
        public Entry(T obj)
        {
            Object = obj;
        }

        public T Object { get; }

        public int SpawnCount { get; set; }
    }
}
