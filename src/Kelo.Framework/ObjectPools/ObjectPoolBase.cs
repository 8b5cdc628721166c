namespace Kelo.Framework.ObjectPools;

/// <summary>What the <see cref="ObjectPoolManager"/> needs of a pool, whatever its entry type.</summary>
public abstract class ObjectPoolBase
{
    protected ObjectPoolBase(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public abstract Type ObjectType { get; }

    /// <summary>Number of entries, spawned or not.</summary>
    public abstract int Count { get; }

    /// <summary>Number of unspawned entries that may be released now.</summary>
    public abstract int CanReleaseCount { get; }

    public abstract bool AllowMultiSpawn { get; }

    /// <summary>Entries kept beyond this count are released at the next pool update.</summary>
    public abstract int Capacity { get; set; }

    /// <summary>Unspawned entries idle this long (real seconds) are released at the next update; 0 never expires them.</summary>
    public abstract double ExpireTime { get; set; }

    /// <summary>Releases unspawned entries above the capacity and those that expired.</summary>
    public abstract void Release();

    /// <summary>Releases every unspawned entry that may be released.</summary>
    public abstract void ReleaseAllUnused();

    internal abstract void Update(double now);

    internal abstract void Shutdown();
}
