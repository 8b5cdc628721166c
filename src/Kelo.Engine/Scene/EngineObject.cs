using System.Numerics;

namespace Kelo.Engine.Scene;

/// <summary>
/// What scene objects and components share: a name, a destroyed flag, destruction at the end of the frame
/// and cloning.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>The name; a component's name is its scene object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True from <see cref="Destroy(EngineObject?)"/> until the destruction completes.</summary>
    public bool IsDestroyPending => _destroyQueued && !_destroyed;

    /// <summary>
    /// Destroys a scene object (with its children and components) or one component at the end of the
    /// current frame (<see cref="World.DestroyPending"/>). Null and already destroyed objects are ignored.
    /// A transform cannot be destroyed on its own: destroy its scene object.
    /// </summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>As <see cref="Destroy(EngineObject?)"/>, after <paramref name="delaySeconds"/> of game (scaled) time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj._destroyed || obj._destroyQueued)
        {
            return;
        }

        if (obj is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object instead.");
        }

        World world = obj switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            _ => throw new ArgumentException($"{obj.GetType().Name} cannot be destroyed.", nameof(obj)),
        };
        world.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>
    /// Clones a scene object and its whole subtree into the original's world: names, layers, flags, transform
    /// values and components (see <see cref="Component.OnCloned"/>). References between objects and
    /// components inside the copied tree point at their copies. The copy is a root object.
    /// </summary>
    public static GameObject Instantiate(GameObject original) => ObjectCloner.Clone(original, null, false);

    /// <summary>Clones under <paramref name="parent"/>; the local placement of the original is kept.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent) => ObjectCloner.Clone(original, parent, false);

    /// <summary>Clones under <paramref name="parent"/>, keeping the original's world placement when <paramref name="worldPositionStays"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Clones and places the copy at a world position and rotation (under <paramref name="parent"/> if given).</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject copy = ObjectCloner.Clone(original, parent, false, position, rotation);
        return copy;
    }

    /// <summary>Clones the scene object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.CloneComponentOwner(original, parent);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
