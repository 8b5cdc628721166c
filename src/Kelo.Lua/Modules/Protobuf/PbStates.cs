using System.Runtime.InteropServices;
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// <c>pb.State</c> userdata: a schema database with its options, and four user values holding
/// the decode hooks, the encode hooks, the defaults cache (tables keyed by type name) and the field
/// names as Lua strings (an array; <see cref="PbField.KeyRef"/> indexes it). Each Lua
/// universe has one current state, kept in the registry; the first call that needs one makes it.
/// </summary>
internal static unsafe class PbStates
{
    public const string MetatableName = "pb.State";
    public const int DecodeHooks = 1, EncodeHooks = 2, DefaultsCache = 3, FieldNames = 4, TableCount = 4;

    private static readonly byte* CurrentKey = (byte*)NativeMemory.AllocZeroed(1);
    private static readonly byte* UseGlobalKey = (byte*)NativeMemory.AllocZeroed(1);

    /// <summary>The database of the last state that loaded a schema successfully (pb.unsafe.use "global").</summary>
    public static volatile PbDatabase? Global;

    /// <summary>Makes this Lua universe use <see cref="Global"/> (when there is one) instead of its own database.</summary>
    public static void UseGlobal(IntPtr l, bool on)
    {
        lua_pushboolean(l, on ? 1 : 0);
        lua_rawsetp(l, RegistryIndex, UseGlobalKey);
    }

    /// <summary>True when the database in use is not the state's own (field-name interning is then off).</summary>
    public static bool IsForeign(PbDatabase db, IntPtr l, int stateIndex) => db != Database(l, stateIndex);
    private static readonly int GcId = PbEntry.Add(Collect);

    /// <summary>Pushes the current state userdata, creating a fresh one when there is none. Stack: [-0, +1].</summary>
    public static PbDatabase PushCurrent(IntPtr l, out int index)
    {
        if (lua_rawgetp(l, RegistryIndex, CurrentKey) != TUserdata)
        {
            Pop(l, 1);
            PushNew(l);
            lua_pushvalue(l, -1);
            lua_rawsetp(l, RegistryIndex, CurrentKey);
        }
        index = lua_gettop(l);
        var own = Database(l, index)!;
        if (Global is { } global && global != own)
        {
            bool useGlobal = lua_rawgetp(l, RegistryIndex, UseGlobalKey) == TBoolean && lua_toboolean(l, -1) != 0;
            Pop(l, 1);
            if (useGlobal) return global;
        }
        return own;
    }

    /// <summary>The current database (created when missing). Stack: [-0, +0].</summary>
    public static PbDatabase Current(IntPtr l)
    {
        var db = PushCurrent(l, out _);
        Pop(l, 1);
        return db;
    }

    /// <summary>Pushes the current state (or nil), then makes the value at <paramref name="idx"/> current (nil = none).</summary>
    public static void Swap(IntPtr l, int idx)
    {
        lua_rawgetp(l, RegistryIndex, CurrentKey);
        lua_pushvalue(l, idx);
        lua_rawsetp(l, RegistryIndex, CurrentKey);
    }

    public static PbDatabase? Database(IntPtr l, int idx)
    {
        var p = (IntPtr*)luaL_testudata(l, idx, MetatableName);
        if (p == null || *p == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(*p).Target as PbDatabase;
    }

    /// <summary>Pushes table <paramref name="which"/> of the state at <paramref name="stateIndex"/>. Stack: [-0, +1].</summary>
    public static void PushTable(IntPtr l, int stateIndex, int which) => lua_getiuservalue(l, stateIndex, which);

    /// <summary>Replaces table <paramref name="which"/> of the state with a new empty one.</summary>
    public static void ResetTable(IntPtr l, int stateIndex, int which)
    {
        stateIndex = lua_absindex(l, stateIndex);
        lua_createtable(l, 0, 0);
        lua_setiuservalue(l, stateIndex, which);
    }

    private static void PushNew(IntPtr l)
    {
        var p = (IntPtr*)lua_newuserdatauv(l, (nuint)sizeof(IntPtr), TableCount);
        *p = IntPtr.Zero;
        for (int i = 1; i <= TableCount; i++) ResetTable(l, -1, i);
        if (luaL_newmetatable(l, MetatableName) != 0)
        {
            PbEntry.SetFunction(l, "__gc", GcId);
            lua_createtable(l, 0, 1);
            PbEntry.SetFunction(l, "setdefault", PbModule.StateId);
            SetField(l, -2, "__index");
        }
        lua_setmetatable(l, -2);
        *p = GCHandle.ToIntPtr(GCHandle.Alloc(new PbDatabase()));
    }

    private static int Collect(IntPtr l)
    {
        var p = (IntPtr*)luaL_testudata(l, 1, MetatableName);
        if (p != null && *p != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*p).Free();
            *p = IntPtr.Zero;
        }
        return 0;
    }
}
