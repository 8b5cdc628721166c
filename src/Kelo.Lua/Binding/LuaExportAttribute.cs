namespace Kelo.Lua.Binding;

/// <summary>
/// Marks a type as reachable from Lua once its assembly is registered with
/// <see cref="LuaExports.RegisterAssembly"/>. Types can also be registered one by one with
/// <see cref="LuaExports.Register(Type)"/> (for types of assemblies that do not reference this one).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute { }

/// <summary>Keeps a public member of an exported type out of Lua's reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute { }
