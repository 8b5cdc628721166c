using Kelo.Framework.References;

namespace Kelo.Framework.ObjectPools;

/// <summary>
/// An entry of an <see cref="ObjectPool{T}"/>: wraps one target object (a scene object, a component, ...).
/// Entries are reference-pool records; a derived class supplies <see cref="Release"/>, which destroys the target.
/// </summary>
public abstract class ObjectBase : IReference
{
    /// <summary>The entry's name; spawn requests match it.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The wrapped object.</summary>
    public object? Target { get; private set; }

    /// <summary>A locked entry is never released.</summary>
    public bool Locked { get; set; }

    /// <summary>Entries of lower priority are released first.</summary>
    public int Priority { get; set; }

    /// <summary>The pool clock (real seconds) when the entry was last spawned or unspawned.</summary>
    public double LastUseTime { get; internal set; }

    /// <summary>Whether the entry may be released now; a derived class can refuse.</summary>
    public virtual bool CustomCanReleaseFlag => true;

    protected void Initialize(object target) => Initialize(string.Empty, target, false, 0);

    protected void Initialize(string name, object target) => Initialize(name, target, false, 0);

    protected void Initialize(string name, object target, bool locked, int priority)
    {
        ArgumentNullException.ThrowIfNull(target);
        Name = name ?? string.Empty;
        Target = target;
        Locked = locked;
        Priority = priority;
    }

    /// <summary>Called when the entry is handed out.</summary>
    protected internal virtual void OnSpawn()
    {
    }

    /// <summary>Called when the entry comes back unused.</summary>
    protected internal virtual void OnUnspawn()
    {
    }

    /// <summary>Destroys the target; the pool calls it when it drops the entry.</summary>
    /// <param name="isShutdown">True when the whole pool manager shuts down.</param>
    protected internal abstract void Release(bool isShutdown);

    public virtual void Clear()
    {
        Name = string.Empty;
        Target = null;
        Locked = false;
        Priority = 0;
        LastUseTime = 0;
    }
}
