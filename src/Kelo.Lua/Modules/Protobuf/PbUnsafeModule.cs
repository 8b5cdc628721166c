/*
 * Bridges Lua arguments holding a raw address and a byte count to the schema loader, the message
 * decoder and the slice module. Static initialisation registers each function with PbEntry, and
 * Open builds the module table from the resulting ids. Load, Decode and Slice take their memory
 * through CheckPointer, and ToUserdata returns a pair in the form it accepts. Load publishes its
 * database in PbStates.Global, which Use lets a Lua universe switch to.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// <c>pb.unsafe</c>: the raw-pointer helpers (load and decode from memory given as a light
/// userdata and a size, raw slices, the address of data, and switching to the process-wide
/// database). The caller vouches for the pointer and the size.
/// </summary>
internal static unsafe class PbUnsafeModule
{
    private static readonly (string Name, PbBody Body)[] Functions =
    [
        ("load", Load), ("decode", Decode), ("slice", Slice), ("touserdata", ToUserdata), ("use", Use),
    ];

    /// <summary>
    /// Must stay below Functions: static initialisers run in textual order, and Open pairs the two
    /// arrays by index.
    /// </summary>
    private static readonly int[] Ids = Functions.Select(f => PbEntry.Add(f.Body)).ToArray();
    public static readonly int OpenId = PbEntry.Add(Open);

    private static int Open(IntPtr l)
    {
        lua_createtable(l, 0, Functions.Length);
        for (int i = 0; i < Functions.Length; i++) PbEntry.SetFunction(l, Functions[i].Name, Ids[i]);
        return 1;
    }

    private static byte* CheckPointer(IntPtr l, int idx, out int size)
    {
        byte* p = (byte*)lua_touserdata(l, idx);
        // A null light userdata fails here as well, so the null that ToUserdata gives for unusable
        // data raises an argument error.
        if (p == null) throw PbError.Arg(idx, $"userdata expected, got {TypeName(l, idx)}");
        long n = PbArgs.CheckInteger(l, idx + 1);
        if (n < 0 || n > int.MaxValue) throw PbError.Arg(idx + 1, "size out of range");
        size = (int)n;
        return p;
    }

    private static int Load(IntPtr l)
    {
        byte* p = CheckPointer(l, 1, out int size);
        var db = PbStates.Current(l);
        bool ok = DescriptorLoader.Load(db, p, size, out int position);
        if (ok) PbStates.Global = db;
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, position);
        return 2;
    }

    private static int Decode(IntPtr l)
    {
        int argc = lua_gettop(l);
        var type = PbArgs.CheckType(l, 1, PbStates.Current(l));
        byte* p = CheckPointer(l, 2, out int size);
        // Uses the argument count taken on entry, so values pushed since then cannot pass for a
        // fourth argument.
        bool hasTarget = argc >= 4 && lua_type(l, 4) == TTable;
        var call = PbCall.Begin(l, false);
        var decoder = new MessageDecoder(call);
        int t = 4;
        if (!hasTarget)
        {
            PbDefaults.NewEmpty(ref decoder.Call, type);
            t = lua_gettop(l);
        }
        var reader = new WireReader(p, size);
        ulong seen = decoder.DecodeMessage(type, ref reader, t);
        // Only a fresh table is filled; a table supplied by the caller gets just what
        // DecodeMessage and the hook do.
        if (!hasTarget) PbDefaults.Fill(ref decoder.Call, type, t, seen);
        lua_pushvalue(l, t);
        decoder.HookTop(type);
        return 1;
    }

    private static int Slice(IntPtr l)
    {
        byte* p = CheckPointer(l, 1, out int size);
        PbSliceModule.PushRaw(l, p, size);
        return 1;
    }

    private static int ToUserdata(IntPtr l)
    {
        if (DataArg.TryGet(l, 1, out byte* p, out int len))
        {
            lua_pushlightuserdata(l, p);
            lua_pushinteger(l, len);
        }
        else
        {
            lua_pushlightuserdata(l, null);
            lua_pushinteger(l, 0);
        }
        return 2;
    }

    private static int Use(IntPtr l)
    {
        string how = PbArgs.CheckText(l, 1);
        if (how != "global" && how != "local") throw PbError.Arg(1, $"invalid option '{how}'");
        // The flag is stored even while no global database exists, and takes effect once a load
        // sets one; the result tells whether there is one now.
        PbStates.UseGlobal(l, how == "global");
        lua_pushboolean(l, PbStates.Global != null ? 1 : 0);
        return 1;
    }
}
