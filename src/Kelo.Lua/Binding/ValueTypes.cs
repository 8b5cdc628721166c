using System.Numerics;
using System.Runtime.CompilerServices;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Binding;

/// <summary>
/// Small value types (vectors, quaternions, colours, rectangles) that travel to Lua as a copy of their
/// bytes inside a userdata, never boxed on the way. Their public fields, properties and methods are
/// reachable like those of any exported type, operators become metamethods (<c>a + b</c>, <c>-a</c>,
/// <c>a == b</c>), and calling the type table constructs one (<c>System.Numerics.Vector3(1, 2, 3)</c>).
/// </summary>
/// <remarks>
/// <see cref="Register{T}"/> is how another assembly adds its own (the engine's <c>Color</c> and <c>Rect</c>):
/// the type must be unmanaged (no references inside). Registering also exports the type.
/// System.Numerics' Vector2, Vector3, Vector4 and Quaternion are registered from the start.
/// </remarks>
public static class ValueTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, IValueMarshaller> ByType = new();
    private static IValueMarshaller[] s_byId = new IValueMarshaller[16];
    private static int s_count;

    static ValueTypes()
    {
        Register<Vector2>();
        Register<Vector3>();
        Register<Vector4>();
        Register<Quaternion>();
    }

    /// <summary>Makes <typeparamref name="T"/> a value type of the Lua layer and exports it. Registering twice is harmless.</summary>
    public static void Register<T>() where T : unmanaged
    {
        lock (Gate)
        {
            if (ByType.ContainsKey(typeof(T))) return;
            int id = ++s_count;
            if (id >= s_byId.Length) Array.Resize(ref s_byId, s_byId.Length * 2);
            var marshaller = new ValueMarshaller<T>(id);
            ValueBox<T>.TypeId = id;
            s_byId[id] = marshaller;
            ByType[typeof(T)] = marshaller;
            ValueMarshal<T>.Push = ValueBox<T>.Push;
            ValueMarshal<T>.Read = ValueBox<T>.Check;
        }
        LuaExports.Register(typeof(T));
    }

    public static bool IsRegistered(Type type)
    {
        EnsureDefaults();
        lock (Gate) return ByType.ContainsKey(type);
    }

    internal static bool TryGet(Type type, out IValueMarshaller marshaller)
    {
        EnsureDefaults();
        lock (Gate) return ByType.TryGetValue(type, out marshaller!);
    }

    internal static void EnsureDefaults() => RuntimeHelpers.RunClassConstructor(typeof(ValueTypes).TypeHandle);

    /// <summary>[-0, +0] Whether the value at <paramref name="idx"/> is a value userdata of <paramref name="type"/> (no boxing).</summary>
    internal static unsafe bool Holds(nint L, int idx, Type type)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) < (ulong)ValueBoxHeader.DataOffset) return false;
        var header = (ValueBoxHeader*)lua_touserdata(L, idx);
        if (header->Magic != ValueBoxHeader.Tag) return false;
        lock (Gate) return ByType.TryGetValue(type, out var m) && ((IValueMarshallerId)m).Id == header->TypeId;
    }

    /// <summary>[-0, +0] The boxed value of a value userdata, or null when the userdata is none.</summary>
    internal static unsafe object? ReadBoxed(LuaEnv env, nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) < (ulong)ValueBoxHeader.DataOffset) return null;
        var header = (ValueBoxHeader*)lua_touserdata(L, idx);
        if (header->Magic != ValueBoxHeader.Tag) return null;
        IValueMarshaller marshaller;
        lock (Gate)
        {
            if (header->TypeId <= 0 || header->TypeId > s_count) return null;
            marshaller = s_byId[header->TypeId];
        }
        return marshaller.ReadBoxed(env, L, idx);
    }
}

internal interface IValueMarshaller
{
    Type Type { get; }
    void PushBoxed(LuaEnv env, nint L, object value);
    object? ReadBoxed(LuaEnv env, nint L, int idx);
}

internal interface IValueMarshallerId
{
    int Id { get; }
}

internal sealed class ValueMarshaller<T>(int id) : IValueMarshaller, IValueMarshallerId where T : unmanaged
{
    public int Id { get; } = id;
    public Type Type => typeof(T);
    public void PushBoxed(LuaEnv env, nint L, object value) => ValueBox<T>.Push(env, L, (T)value);
    public object? ReadBoxed(LuaEnv env, nint L, int idx) => ValueBox<T>.TryRead(L, idx, out T v) ? v : null;
}

internal delegate void ValuePusher<T>(LuaEnv env, nint L, T value);
internal delegate T ValueReader<T>(LuaEnv env, nint L, int idx);

/// <summary>Typed access to the value marshalling of <typeparamref name="T"/> from code that cannot name the unmanaged constraint.</summary>
internal static class ValueMarshal<T>
{
    public static ValuePusher<T>? Push;
    public static ValueReader<T>? Read;
}

/// <summary>The userdata form of one value type: a header, then the value's bytes.</summary>
internal static unsafe class ValueBox<T> where T : unmanaged
{
    public static int TypeId;

    private static readonly nuint Size = (nuint)(ValueBoxHeader.DataOffset + sizeof(T));

    /// <summary>[-0, +1]</summary>
    public static void Push(LuaEnv env, nint L, T value)
    {
        byte* block = (byte*)lua_newuserdatauv(L, Size, 0);
        var header = (ValueBoxHeader*)block;
        header->Magic = ValueBoxHeader.Tag;
        header->TypeId = TypeId;
        *(T*)(block + ValueBoxHeader.DataOffset) = value;
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.MetatableFor(typeof(T)));
        lua_setmetatable(L, -2);
    }

    /// <summary>[-0, +0] A pointer to the value inside the userdata at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* Pointer(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != Size) return null;
        var header = (ValueBoxHeader*)lua_touserdata(L, idx);
        if (header->Magic != ValueBoxHeader.Tag || header->TypeId != TypeId) return null;
        return (T*)((byte*)header + ValueBoxHeader.DataOffset);
    }

    public static bool TryRead(nint L, int idx, out T value)
    {
        T* p = Pointer(L, idx);
        value = p == null ? default : *p;
        return p != null;
    }

    /// <summary>[-0, +0] The value at <paramref name="idx"/>, else an argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check(LuaEnv env, nint L, int idx)
    {
        T* p = Pointer(L, idx);
        if (p == null) throw LuaStack.ArgError(L, idx, TypeNames.Of(typeof(T)));
        return *p;
    }

    /// <summary>[-0, +0] Stores <paramref name="value"/> back into the userdata at <paramref name="idx"/> (after a mutating call).</summary>
    public static void Store(nint L, int idx, T value)
    {
        T* p = Pointer(L, idx);
        if (p != null) *p = value;
    }
}
