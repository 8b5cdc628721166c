namespace Kelo.Engine.Prefabs;

/// <summary>A prefab file that can not be read or built: bad JSON, an unregistered component type, an unknown member, a bad value.</summary>
public sealed class PrefabException : Exception
{
    public PrefabException(string message)
        : base(message)
    {
    }

    public PrefabException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
