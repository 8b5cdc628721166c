namespace Kelo.Engine.Scene;

/// <summary>Pairs each object and component of a cloned tree with its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the cloned tree, else the original.</summary>
    public T Resolve<T>(T original) where T : class
    {
        if (original is EngineObject obj && _copies.TryGetValue(obj, out EngineObject? copy) && copy is T typed)
        {
            return typed;
        }

        return original;
    }

    /// <summary>True when <paramref name="original"/> lies inside the cloned tree.</summary>
    public bool Contains(EngineObject original) => _copies.ContainsKey(original);

    internal void Add(EngineObject original, EngineObject copy) => _copies[original] = copy;
}
