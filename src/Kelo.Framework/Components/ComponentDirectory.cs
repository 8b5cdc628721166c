using System.Runtime.CompilerServices;
using Kelo.Engine.Scene;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Components;

/// <summary>
/// The framework components of one world, in the order they registered, and the world's shut-down request.
/// A lookup by kind answers the first registered component of that type or a type derived from it.
/// Main thread only, except <see cref="Shutdown"/>, which any thread may call.
/// </summary>
public sealed class ComponentDirectory
{
    private static readonly ConditionalWeakTable<World, ComponentDirectory> s_Directories = new();

    private readonly List<FrameworkComponent> _components = new();
    private readonly Dictionary<Type, FrameworkComponent?> _lookupCache = new();
    private int _shutdownRequest = -1;

    /// <summary>The directory of <paramref name="world"/>, made on first use.</summary>
    public static ComponentDirectory Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_Directories.GetValue(world, static _ => new ComponentDirectory());
    }

    /// <summary>Number of registered components.</summary>
    public int Count => _components.Count;

    /// <summary>Changes whenever a component registers or leaves; lets callers keep resolved lookups.</summary>
    public int Version { get; private set; }

    /// <summary>The kind asked for by <see cref="Shutdown"/>, or null while none was asked for.</summary>
    public ShutdownType? ShutdownRequest
    {
        get
        {
            var request = Volatile.Read(ref _shutdownRequest);
            return request < 0 ? null : (ShutdownType)request;
        }
    }

    /// <summary>Adds a component; a component registers once.</summary>
    public void Register(FrameworkComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (_components.Contains(component))
        {
            throw new InvalidOperationException($"The component '{component.GetType().Name}' is already registered.");
        }

        _components.Add(component);
        Changed();
    }

    /// <summary>Removes a component; false when it was not registered.</summary>
    public bool Unregister(FrameworkComponent component)
    {
        if (component is null || !_components.Remove(component))
        {
            return false;
        }

        Changed();
        return true;
    }

    /// <summary>The first registered component of kind <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : FrameworkComponent => (T?)GetComponent(typeof(T));

    /// <summary>The first registered component of kind <paramref name="type"/>, or null.</summary>
    public FrameworkComponent? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_lookupCache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        FrameworkComponent? found = null;
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                found = component;
                break;
            }
        }

        _lookupCache[type] = found;
        return found;
    }

    /// <summary>Every registered component, in registration order.</summary>
    public IReadOnlyList<FrameworkComponent> GetAllComponents() => _components.ToArray();

    /// <summary>
    /// Asks the framework to shut down with <paramref name="shutdownType"/>. The frame loop ends after the current
    /// frame and carries it out. A later request replaces an earlier one only when it ends more
    /// (<see cref="ShutdownType.Quit"/> over <see cref="ShutdownType.Restart"/> over <see cref="ShutdownType.None"/>).
    /// </summary>
    public void Shutdown(ShutdownType shutdownType)
    {
        if (!Enum.IsDefined(shutdownType))
        {
            throw new ArgumentOutOfRangeException(nameof(shutdownType), shutdownType, "Not a shutdown kind.");
        }

        int current;
        do
        {
            current = Volatile.Read(ref _shutdownRequest);
            if (current >= (int)shutdownType)
            {
                return;
            }
        }
        while (Interlocked.CompareExchange(ref _shutdownRequest, (int)shutdownType, current) != current);

        Log.Info("Shutdown requested: {0}.", shutdownType);
    }

    /// <summary>Forgets the shut-down request (before the program runs the game again).</summary>
    public void ClearShutdownRequest() => Volatile.Write(ref _shutdownRequest, -1);

    private void Changed()
    {
        _lookupCache.Clear();
        Version++;
    }
}
