/*
 * Builds, by reflection, the set of members Lua can use on one host type and keeps it for the life
 * of the process. TypeBinding.For is the way in: on a cache miss the private constructor sorts
 * methods into instance, static and metamethod groups, then records properties, fields and
 * constructors, with Reachable and Marshallable deciding which methods get in. The finished tables
 * are not changed here afterwards. Only an Accessor still changes, when its getter or setter is
 * first asked for and the compiled thunk is stored.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kelo.Lua.Interop;

namespace Kelo.Lua.Binding;

/// <summary>A property or field as Lua reaches it: compiled getter and setter (null when it cannot be read or written).</summary>
internal sealed class Accessor
{
    private readonly MemberInfo _member;
    private readonly bool _canRead;
    private readonly bool _canWrite;
    private LuaThunk? _getter;
    private LuaThunk? _setter;

    public Accessor(MemberInfo member, bool canRead, bool canWrite)
    {
        _member = member;
        _canRead = canRead;
        _canWrite = canWrite;
    }

    public string Name => _member.Name;
    /// <summary>
    /// Compiled when first asked for and then kept, so binding a type with many properties compiles
    /// none of them up front.
    /// </summary>
    public LuaThunk? Getter => _canRead ? _getter ??= ThunkCompiler.CompileGetter(_member) : null;
    public LuaThunk? Setter => _canWrite ? _setter ??= ThunkCompiler.CompileSetter(_member) : null;
}

/// <summary>
/// What Lua can reach of one type, worked out once per type (and shared by every environment):
/// instance and static members by name, constructors, the indexer, operators as metamethods,
/// constants and nested types. Member bodies are compiled on their first call.
/// </summary>
/// <remarks>
/// Reachable: public members declared by the type itself or by an exported base type (a derived type
/// sees its exported base's members), minus <see cref="LuaHiddenAttribute"/>, generic methods, members
/// with pointer or by-ref-like parameters, and System.Object's members (ToString becomes __tostring).
/// Event accessors are methods <c>add_Name</c>/<c>remove_Name</c>; indexers are <c>get_Item</c>/<c>set_Item</c>
/// and also answer <c>obj[key]</c> for keys that are not member names.
/// </remarks>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    /// <summary>
    /// Any other reachable operator, such as op_Implicit or op_GreaterThan, stays a static method
    /// under its own name. Lua evaluates a &gt; b as b &lt; a and a ~= b as not (a == b), so __lt
    /// and __eq serve those as well.
    /// </summary>
    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// Two threads may both build a binding for a new type, but GetOrAdd gives both the one that
    /// was stored.
    /// </summary>
    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

    private TypeBinding(Type type)
    {
        Type = type;
        Name = TypeNames.Display(type);
        // Inherited static members are listed only with FlattenHierarchy; inherited instance
        // members come without it.
        const BindingFlags Public = BindingFlags.Public | BindingFlags.FlattenHierarchy;
        // Read once and cached with the binding, so a value type has to be registered before it is
        // first bound.
        bool isValue = type.IsValueType && ValueTypes.IsRegistered(type);

        var instanceMethods = new Dictionary<string, List<Overload>>();
        var staticMethods = new Dictionary<string, List<Overload>>();
        var metamethods = new Dictionary<string, List<Overload>>();
        foreach (var m in type.GetMethods(Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (!Reachable(type, m) || !Marshallable(m)) continue;
            // Overloads share one metamethod: Vector3 * Vector3, Vector3 * float and float *
            // Vector3 all land in __mul.
            if (m.IsStatic && Operators.TryGetValue(m.Name, out var meta))
            {
                Add(metamethods, meta, new Overload(m, false, 1));
                continue;
            }
            // Stays null when the type only has System.Object's ToString, because Reachable
            // rejects that one. The method is also added to the instance methods below.
            if (!m.IsStatic && m.Name == "ToString" && m.GetParameters().Length == 0) ToStringMethod = m;
            if (m.IsStatic) Add(staticMethods, m.Name, new Overload(m, false, 1));
            else Add(instanceMethods, m.Name, new Overload(m, true, 2));
        }
        // The labels follow Lua call syntax: a colon for instance methods, a dot for static ones.
        InstanceMethods = instanceMethods.ToDictionary(p => p.Key, p => new OverloadSet($"{Name}:{p.Key}", p.Value));
        StaticMethods = staticMethods.ToDictionary(p => p.Key, p => new OverloadSet($"{Name}.{p.Key}", p.Value));
        Metamethods = metamethods.ToDictionary(p => p.Key, p => new OverloadSet($"{Name}.{p.Key}", p.Value));
        // Indexers are found by accessor name, so this[int] and this[string] end up as overloads
        // of one set.
        if (InstanceMethods.TryGetValue("get_Item", out var getItem)) IndexerGet = getItem;
        if (InstanceMethods.TryGetValue("set_Item", out var setItem)) IndexerSet = setItem;

        foreach (var p in type.GetProperties(Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(LuaHiddenAttribute)) || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
            // Each accessor is judged separately: a property with a public getter and a private
            // setter becomes read-only, and one with neither usable is skipped.
            var get = p.GetMethod is { IsPublic: true } g && Reachable(type, g) ? g : null;
            var set = p.SetMethod is { IsPublic: true } s && Reachable(type, s) ? s : null;
            if (get == null && set == null) continue;
            var accessor = new Accessor(p, get != null, set != null);
            if ((get ?? set)!.IsStatic) StaticAccessors[p.Name] = accessor;
            else InstanceAccessors[p.Name] = accessor;
        }
        foreach (var f in type.GetFields(Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (f.IsDefined(typeof(LuaHiddenAttribute)) || !ReachableDeclaring(type, f.DeclaringType) || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
            // An enum also has a public instance field holding its number; leaving here keeps that
            // out of the accessors. Constants receive the raw underlying number, not a boxed enum
            // value.
            if (type.IsEnum)
            {
                if (f.IsLiteral) Constants[f.Name] = f.GetRawConstantValue()!;
                continue;
            }
            if (f.IsLiteral) Constants[f.Name] = f.GetRawConstantValue()!;
            else if (f.IsStatic) StaticAccessors[f.Name] = new Accessor(f, true, !f.IsInitOnly);
            else InstanceAccessors[f.Name] = new Accessor(f, true, !f.IsInitOnly);
        }

        // Static classes are abstract to reflection, so they are excluded here too.
        if (!type.IsAbstract && !type.IsInterface && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors()
                .Where(c => !c.IsDefined(typeof(LuaHiddenAttribute)) && Marshallable(c))
                .Select(c => new Overload(c, false, 2)).ToList();
            if (ctors.Count > 0) Constructors = new OverloadSet(Name, ctors);
            // Reflection does not list a struct's implicit parameterless constructor, so it gets a
            // thunk of its own, compiled now rather than on first use.
            if (type.IsValueType) DefaultConstructor = ThunkCompiler.CompileDefault(type);
        }
        IsValue = isValue;
    }

    public Type Type { get; }
    public string Name { get; }
    public bool IsValue { get; }
    public Dictionary<string, OverloadSet> InstanceMethods { get; }
    public Dictionary<string, OverloadSet> StaticMethods { get; }
    public Dictionary<string, OverloadSet> Metamethods { get; }
    public Dictionary<string, Accessor> InstanceAccessors { get; } = new();
    public Dictionary<string, Accessor> StaticAccessors { get; } = new();
    public Dictionary<string, object> Constants { get; } = new();
    public OverloadSet? Constructors { get; }
    public LuaThunk? DefaultConstructor { get; }
    public OverloadSet? IndexerGet { get; }
    public OverloadSet? IndexerSet { get; }
    public MethodInfo? ToStringMethod { get; }

    private static void Add(Dictionary<string, List<Overload>> groups, string name, Overload overload)
    {
        if (!groups.TryGetValue(name, out var list)) groups[name] = list = new List<Overload>();
        // An override or a 'new' method with the same signature hides the base one.
        var signature = overload.Member.GetParameters().Select(p => p.ParameterType).ToArray();
        // The first method added wins, so hiding relies on reflection listing derived methods
        // before base ones. Return types are not compared.
        if (list.Any(o => o.Member.GetParameters().Select(p => p.ParameterType).SequenceEqual(signature))) return;
        list.Add(overload);
    }

    private static bool Reachable(Type type, MethodInfo m)
    {
        if (m.IsDefined(typeof(LuaHiddenAttribute)) || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        // A virtual method counts as belonging to the type that introduced it. If exported Base
        // declares Run, unexported Mid overrides it and Leaf derives from Mid, Run is still
        // reachable on Leaf, although reflection reports Mid as its declaring type. The next line
        // covers the opposite case, where only the overriding type qualifies.
        var declaring = m.IsVirtual ? m.GetBaseDefinition().DeclaringType : m.DeclaringType;
        if (m.IsVirtual && !ReachableDeclaring(type, declaring) && ReachableDeclaring(type, m.DeclaringType)) declaring = m.DeclaringType;
        // A ToString override counts wherever it is declared, even in ValueType or an unexported
        // base, so that __tostring can use it.
        if (m.Name == "ToString" && m.DeclaringType != typeof(object) && m.GetParameters().Length == 0) return true;
        return ReachableDeclaring(type, declaring);
    }

    private static bool ReachableDeclaring(Type type, Type? declaring)
    {
        // Tested before the comparison with the type itself, so these three contribute nothing
        // through this check even when one of them is the type being bound.
        if (declaring == null || declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)) return false;
        return declaring == type || LuaExports.IsExported(declaring) || LuaEnv.IsHostList(declaring) || typeof(Delegate).IsAssignableFrom(type) && declaring == type;
    }

    private static bool Marshallable(MethodBase m)
    {
        foreach (var p in m.GetParameters())
        {
            // Ref and out parameters are judged by the type they refer to: ref int passes, ref
            // Span<int> does not.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        }
        // Constructors have no return type to check. A method returning by reference is refused,
        // unlike one taking a parameter by reference.
        return m is not MethodInfo mi || !(mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike || mi.ReturnType.IsByRef);
    }
}
