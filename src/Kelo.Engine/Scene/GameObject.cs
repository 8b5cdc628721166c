namespace Kelo.Engine.Scene;

/// <summary>
/// A scene object: a name, a layer, active and static flags, a <see cref="Transform"/> (always its first
/// component) and the components added to it. A new object is a root of its world.
/// Order of activation: <see cref="SetActive"/>(true) awakens and enables the components of this object
/// and then of its children (depth first); SetActive(false) disables them in the same order and stops
/// their routines.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    internal Transform _transform;
    internal bool _activeInHierarchy;
    private readonly World _world;
    private string _name;
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>A root object named "Object" in <see cref="World.Current"/>.</summary>
    public GameObject() : this("Object", World.RequireCurrent())
    {
    }

    /// <summary>A root object in <see cref="World.Current"/>, with the given components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name, World.RequireCurrent(), components)
    {
    }

    /// <summary>
    /// A root object in <paramref name="world"/>, with the given components added in order. Passing
    /// <see cref="RectTransform"/> makes its transform a rect transform.
    /// </summary>
    public GameObject(string name, World world, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.AssertMainThread();
        _world = world;
        _name = name ?? string.Empty;
        bool rect = components is not null && Array.IndexOf(components, typeof(RectTransform)) >= 0;
        _transform = rect ? new RectTransform() : new Transform();
        _transform._gameObject = this;
        _components.Add(_transform);
        _activeInHierarchy = true;
        world.AddRoot(_transform);
        if (components is not null)
        {
            foreach (Type type in components)
            {
                if (type != typeof(RectTransform))
                {
                    AddComponent(type);
                }
            }
        }
    }

    /// <summary>Builds an object for the cloner: inactive until the whole copied tree is in place.</summary>
    internal GameObject(World world, string name, Transform transform, bool activeSelf)
    {
        _world = world;
        _name = name;
        _transform = transform;
        _transform._gameObject = this;
        _components.Add(transform);
        _activeSelf = activeSelf;
        _activeInHierarchy = false;
        world.AddRoot(transform);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The world this object belongs to, for its whole life.</summary>
    public World World => _world;

    /// <summary>The object's transform (a <see cref="RectTransform"/> for UI objects).</summary>
    public Transform Transform => _transform;

    /// <summary>The layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }

            _layer = value;
        }
    }

    /// <summary>Marks the object as never moving; the engine keeps the flag for renderers and tools.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Sets the object's own active flag; see the type's activation order.</summary>
    public void SetActive(bool value)
    {
        _world.AssertMainThread();
        if (_activeSelf == value || _destroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>Finds an active object by name in <see cref="World.Current"/>; see <see cref="World.Find"/>.</summary>
    public static GameObject? Find(string nameOrPath) => World.RequireCurrent().Find(nameOrPath);

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/> (a concrete <see cref="Component"/> type with a public
    /// parameterless constructor). If the object is active in the hierarchy, Awake and OnEnable run before
    /// this returns; Start runs at the next <see cref="World.UpdateComponents"/>. Adding
    /// <see cref="RectTransform"/> turns the plain transform into a rect transform (placement and children
    /// kept) and returns it; adding a transform type the object already has returns the existing one.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        _world.AssertMainThread();
        if (_destroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to '{_name}': it has been destroyed.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(_transform))
            {
                return _transform;
            }

            if (type == typeof(RectTransform))
            {
                return ReplaceTransform(new RectTransform());
            }

            throw new ArgumentException($"{type.Name} cannot be added; an object has exactly one transform.", nameof(type));
        }

        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends every component that is a <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (Component c in _components)
        {
            if (c is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth first in child order.
    /// Objects not active in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        Transform t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Appends every <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        Transform t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = _transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy)
            {
                continue;
            }

            T? found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal int ComponentCount => _components.Count;

    internal Component GetComponentAt(int index) => _components[index];

    internal void Attach(Component component)
    {
        component._gameObject = this;
        _components.Add(component);
        component.RefreshLifecycle();
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the resulting hooks.</summary>
    internal void RefreshHierarchyActive()
    {
        Transform? parent = _transform.Parent;
        bool parentActive = parent is null || parent.GameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !_destroyed;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (!now)
            {
                c.StopAllRoutines();
            }

            c.RefreshLifecycle();
        }

        Transform t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.RefreshHierarchyActive();
        }
    }

    /// <summary>Sets the own active flag without running any hook (the cloner holds a copy inactive while placing it).</summary>
    internal void SetActiveSelfQuietly(bool value) => _activeSelf = value;

    /// <summary>Used by the cloner once a copied tree is complete: takes up the activity of its place.</summary>
    internal void ActivateClonedTree() => RefreshHierarchyActive();

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private RectTransform ReplaceTransform(RectTransform replacement)
    {
        Transform old = _transform;
        replacement._gameObject = this;
        old.HandOverTo(replacement);
        _components[0] = replacement;
        _transform = replacement;
        return replacement;
    }
}
