/*
 * Deep-copies a scene object with its components and descendants, for callers holding either the
 * object or one of its components. CopyTree recurses through the source and fills two shared
 * collections: a map from each original to its copy, and a list of component pairs. Clone then
 * walks that list twice, for references and then for hooks, before it parents and positions the
 * root. The map must be complete before the first walk, since a component may refer to an object
 * copied after it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kelo.Engine.Scene;

/// <summary>
/// Copies a scene object tree. Order: 1. build the copied objects and transforms, inactive, and shallow-copy
/// every component; 2. point fields that refer into the original tree at the copies; 3. call
/// <see cref="Component.OnCloned"/> on each copy; 4. place the copy; 5. let the copied tree take up the
/// activity of its place, which awakens and enables its components.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by a component's concrete type, so later clones of that type skip the reflection walk.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_referenceFields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, null, null);

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"'{original.Name}' has been destroyed and cannot be cloned.");
        }

        // The parent's world wins over the original's, because SetParent refuses a parent from
        // another world.
        World world = parent?.GameObject.World ?? original.World;
        world.AssertMainThread();
        var map = new CloneMap();
        var copies = new List<(Component Original, Component Copy)>();
        GameObject root = CopyTree(world, original, map, copies);

        foreach ((Component source, Component copy) in copies)
        {
            RemapReferences(copy, map);
        }

        // A separate pass, so each hook runs when the fields of every copied component have
        // already been remapped.
        foreach ((Component source, Component copy) in copies)
        {
            // A throwing hook is reported on its own copy and the remaining copies still get
            // theirs.
            try
            {
                copy.OnCloned(source, map);
            }
            catch (Exception ex)
            {
                copy.ReportHookFault(ex, nameof(Component.OnCloned));
            }
        }

        // Placed while held inactive, so the copy's Awake and OnEnable see where it ends up.
        bool activeSelf = root.ActiveSelf;
        root.SetActiveSelfQuietly(false);
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // The copied root has no parent yet, so its local values are its world values.
                // SetParent then reads them as the placement to keep: an original at world x = 5,
                // put under an unrotated, unscaled parent at x = 3, ends with local x = 2.
                root.Transform.LocalPosition = original.Transform.Position;
                root.Transform.LocalRotation = original.Transform.Rotation;
                root.Transform.LocalScale = original.Transform.LossyScale;
                root.Transform.SetParent(parent, true);
            }
            else
            {
                root.Transform.SetParent(parent, false);
            }
        }

        // Comes after parenting because the Position setter converts the world value through the
        // current parent.
        if (position is Vector3 p)
        {
            root.Transform.Position = p;
        }

        if (rotation is Quaternion r)
        {
            root.Transform.Rotation = r;
        }

        root.SetActiveSelfQuietly(activeSelf);
        root.ActivateClonedTree();
        return root;
    }

    public static T CloneComponentOwner<T>(T original, Transform? parent) where T : Component
    {
        GameObject source = original.GameObject;
        int index = source._components.IndexOf(original);
        GameObject copy = Clone(source, parent, false);
        return (T)copy._components[index];
    }

    private static GameObject CopyTree(World world, GameObject original, CloneMap map, List<(Component, Component)> copies)
    {
        Transform sourceTransform = original.Transform;
        Transform transform = sourceTransform is RectTransform ? new RectTransform() : new Transform();
        var copy = new GameObject(world, original.Name, transform, original.ActiveSelf)
        {
            Layer = original.Layer,
            IsStatic = original.IsStatic,
        };
        transform.CopyValuesFrom(sourceTransform);
        // Both are mapped, so fields typed as object or as transform resolve. The transform is not
        // added to the copies list and so gets neither remapping nor OnCloned.
        map.Add(original, copy);
        map.Add(sourceTransform, transform);

        for (int i = 1; i < original.ComponentCount; i++)
        {
            Component source = original.GetComponentAt(i);
            // A skipped component has no map entry, so a copied field that refers to it keeps that
            // reference.
            if (source.IsDestroyed)
            {
                continue;
            }

            Component component = source.ShallowCopy();
            component.ResetEngineState(copy);
            copy._components.Add(component);
            map.Add(source, component);
            copies.Add((source, component));
        }

        for (int i = 0; i < sourceTransform.ChildCount; i++)
        {
            GameObject child = sourceTransform.GetChild(i).GameObject;
            if (child.IsDestroyed)
            {
                continue;
            }

            GameObject childCopy = CopyTree(world, child, map, copies);
            // Passing false keeps the copied local values. SetParent appends, so visiting children
            // in index order preserves sibling order.
            childCopy.Transform.SetParent(transform, false);
        }

        return copy;
    }

    private static void RemapReferences(Component copy, CloneMap map)
    {
        foreach (FieldInfo field in ReferenceFields(copy.GetType()))
        {
            // Only the field's own value is checked; references inside a list or array are not
            // followed. A target outside the cloned tree is not in the map, so copy and original
            // share it.
            if (field.GetValue(copy) is EngineObject value && map.Contains(value))
            {
                field.SetValue(copy, map.Resolve(value));
            }
        }
    }

    /// <summary>Instance fields declared below <see cref="Component"/> whose type can hold a scene object or component.</summary>
    private static FieldInfo[] ReferenceFields(Type type) => s_referenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs type by type because GetFields on a derived type omits the private fields of its
        // bases.
        for (Type? current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (FieldInfo field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Accepts both directions: a field typed as a subclass such as Transform, and one
                // typed more generally, such as object, whose value is tested at remap time.
                if ((typeof(EngineObject).IsAssignableFrom(field.FieldType) || field.FieldType.IsAssignableFrom(typeof(EngineObject))) && !field.FieldType.IsValueType)
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });
}
