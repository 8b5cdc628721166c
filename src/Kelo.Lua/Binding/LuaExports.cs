using System.Reflection;

namespace Kelo.Lua.Binding;

/// <summary>
/// The explicit list of host types scripts may reach. Every <see cref="LuaEnv"/> puts each listed type's
/// table at the path of its C# namespace (<c>Kelo.Tools</c>; a type of the global namespace at the top
/// level; a nested type inside its outer type's table). A type that is not listed is unreachable: its
/// objects reach Lua as opaque values (or with the members of their nearest listed base class).
/// </summary>
public static class LuaExports
{
    private static readonly object Gate = new();
    private static readonly List<Type> Ordered = new();
    private static readonly HashSet<Type> Set = new();
    private static int s_version;

    /// <summary>Adds a type (class, struct, enum or interface); adding twice is harmless.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type.", nameof(type));
        lock (Gate)
        {
            if (!Set.Add(type)) return;
            Ordered.Add(type);
            s_version++;
        }
    }

    /// <summary>Adds a type; the generic form of <see cref="Register(Type)"/>.</summary>
    public static void Register<T>() => Register(typeof(T));

    /// <summary>Adds every type of <paramref name="assembly"/> that carries <see cref="LuaExportAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
            if (type.IsDefined(typeof(LuaExportAttribute), false) && !type.ContainsGenericParameters) Register(type);
    }

    public static bool IsExported(Type type)
    {
        lock (Gate) return Set.Contains(type);
    }

    internal static int Version
    {
        get { lock (Gate) return s_version; }
    }

    internal static Type[] Snapshot()
    {
        lock (Gate) return Ordered.ToArray();
    }
}
