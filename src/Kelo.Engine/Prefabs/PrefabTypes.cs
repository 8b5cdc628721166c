using Kelo.Engine.Rendering;
using Kelo.Engine.UI;

namespace Kelo.Engine.Prefabs;

/// <summary>
/// The component types a prefab may name, by their short type name ("Image") or full name. Only registered types
/// are ever created from a file, so a prefab can not make the program build an arbitrary class. The engine's UI
/// widgets, renderers and cameras are registered from the start; other assemblies register their own components
/// (form logic, fade forms) at start-up. Thread-safe.
/// </summary>
public static class PrefabTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static PrefabTypes()
    {
        Register(typeof(Canvas));
        Register(typeof(CanvasGroup));
        Register(typeof(Image));
        Register(typeof(Text));
        Register(typeof(Button));
        Register(typeof(Slider));
        Register(typeof(EventSystem));
        Register(typeof(SpriteRenderer));
        Register(typeof(MeshRenderer));
        Register(typeof(Camera));
    }

    /// <summary>Allows <typeparamref name="T"/> in prefabs.</summary>
    public static void Register<T>() where T : Scene.Component, new() => Register(typeof(T));

    /// <summary>
    /// Allows <paramref name="type"/> in prefabs under its name and full name. Registering the same type again is
    /// harmless; another type under a name already taken throws.
    /// </summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Scene.Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component with a public parameterless constructor", nameof(type));
        if (type == typeof(Scene.Transform) || type == typeof(Scene.RectTransform))
            throw new ArgumentException("transforms are written as \"rect\" and \"transform\" values, not as components", nameof(type));
        lock (s_lock)
        {
            foreach (string name in new[] { type.Name, type.FullName ?? type.Name })
            {
                if (s_byName.TryGetValue(name, out Type? known) && known != type)
                    throw new ArgumentException($"the prefab type name '{name}' is taken by '{known.FullName}'", nameof(type));
            }

            s_byName[type.Name] = type;
            s_byName[type.FullName ?? type.Name] = type;
        }
    }

    /// <summary>The registered type named <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
            return s_byName.GetValueOrDefault(name);
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_lock)
            return s_byName.TryGetValue(type.FullName ?? type.Name, out Type? known) && known == type;
    }
}
