/*
 * Holds the script functions that read or change per-state settings, and the helpers that turn
 * byte ranges into hex, back, or into plain strings. Defaults and SetHook share a pattern: they
 * push the current state, find the type, and keep the script's value in a table of that state
 * under the type's full name, returning the earlier value. The hex and result helpers get their
 * bytes through DataRange, and the slice module calls them too.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>pb.defaults, pb.hook, pb.encode_hook, pb.option, pb.state and the hex/result helpers.</summary>
internal static unsafe partial class PbModule
{
    private static int Defaults(IntPtr l)
    {
        // Counted before PushCurrent, which pushes the state and could fill index 2. An explicit
        // nil counts as setting, so it removes the entry.
        bool set = lua_gettop(l) >= 2;
        var name = PbArgs.CheckString(l, 1);
        var db = PbStates.PushCurrent(l, out int state);
        string? pseudo = null;
        // Only the letter after the star decides, in either case: "*a" and "*Array" both become
        // "*array". Other starred names are looked up as types.
        if (name.Length >= 2 && name[0] == '*')
        {
            if (name[1] is (byte)'a' or (byte)'A') pseudo = "*array";
            else if (name[1] is (byte)'m' or (byte)'M') pseudo = "*map";
        }
        PbType? type = null;
        if (pseudo == null)
        {
            type = db.Find(name);
            if (type is null or { IsDead: true }) throw PbError.Arg(1, "type not found");
        }
        // The type's own name is the key, not the script's spelling, so different spellings of one
        // type share an entry.
        string key = pseudo ?? type!.Name;
        var call = new PbCall { L = l, Db = db, StateIndex = state };
        call.PushDefaultsCache();
        if (!set)
        {
            if (type != null)
            {
                PbDefaults.PushTypeTable(ref call, type);
                return 1;
            }
            PushText(l, key);
            if (lua_rawget(l, call.DefaultsIndex) == TNil)
            {
                Pop(l, 1);
                lua_createtable(l, 0, 1);
                // The table becomes its own __index, so it can serve directly as a metatable whose
                // fields show through.
                lua_pushvalue(l, -1);
                SetField(l, -2, "__index");
                PushText(l, key);
                lua_pushvalue(l, -2);
                lua_rawset(l, call.DefaultsIndex);
            }
            // Asking for the table also switches its use on, as a script that fetches it expects
            // its contents to take effect.
            SetPseudo(db, pseudo!, true);
            return 1;
        }
        // The old value stays on the stack below the key and value that rawset consumes, and so
        // becomes the result.
        PushText(l, key);
        lua_rawget(l, call.DefaultsIndex);
        PushText(l, key);
        lua_pushvalue(l, 2);
        lua_rawset(l, call.DefaultsIndex);
        if (pseudo != null) SetPseudo(db, pseudo, lua_toboolean(l, 2) != 0);
        return 1;
    }

    /// <summary>
    /// Expects one of the two normalized names; whatever is not "*array" switches the map flag.
    /// </summary>
    private static void SetPseudo(PbDatabase db, string pseudo, bool on)
    {
        if (pseudo == "*array") db.ArrayMetatable = on; else db.MapMetatable = on;
    }

    private static int Hook(IntPtr l) => SetHook(l, PbStates.DecodeHooks);

    private static int EncodeHook(IntPtr l) => SetHook(l, PbStates.EncodeHooks);

    /// <summary>
    /// Returns the present hook of a type and, given a second argument, replaces it; nil removes
    /// it. All checks come before the write, so a rejected call leaves the old hook in place.
    /// </summary>
    private static int SetHook(IntPtr l, int which)
    {
        // Taken before the state is pushed; with a single argument, index 2 would otherwise hold
        // the state and be checked as a hook.
        int args = lua_gettop(l);
        var name = PbArgs.CheckString(l, 1);
        var db = PbStates.PushCurrent(l, out int state);
        var type = db.Find(name);
        if (type is null or { IsDead: true }) throw PbError.Arg(1, "type not found");
        if (args >= 2 && !IsNoneOrNil(l, 2) && lua_type(l, 2) != TFunction) throw PbError.TypeExpected(l, 2, "function");
        PbStates.PushTable(l, state, which);
        int hooks = lua_gettop(l);
        PushText(l, type.Name);
        lua_rawget(l, hooks);
        if (args >= 2)
        {
            PushText(l, type.Name);
            lua_pushvalue(l, 2);
            lua_rawset(l, hooks);
        }
        return 1;
    }

    private static int Option(IntPtr l)
    {
        string name = PbArgs.CheckText(l, 1);
        var db = PbStates.Current(l);
        if (!db.Options.Set(name)) throw PbError.Arg(1, $"invalid option '{name}'");
        return 0;
    }

    private static int State(IntPtr l)
    {
        if (lua_gettop(l) == 0)
        {
            PbStates.PushCurrent(l, out _);
            return 1;
        }
        // Nil passes, but a value that is no state is refused before Swap can change the current
        // one.
        if (!IsNoneOrNil(l, 1) && PbStates.Database(l, 1) == null) throw PbError.TypeExpected(l, 1, PbStates.MetatableName);
        PbStates.Swap(l, 1);
        return 1;
    }

    private static int ToHex(IntPtr l) => PushHex(l, 1);

    private static int FromHex(IntPtr l) => PushFromHex(l, 1);

    private static int Result(IntPtr l) => PushResult(l, 1);

    /// <summary>The byte range of data argument <paramref name="idx"/> with optional i, j after it.</summary>
    internal static ReadOnlySpan<byte> DataRange(IntPtr l, int idx)
    {
        DataArg.Get(l, idx, out byte* data, out int length);
        long i = PbArgs.OptInteger(l, idx + 1, 1);
        long j = PbArgs.OptInteger(l, idx + 2, length);
        var (start, end) = DataArg.Range(i, j, length);
        // The range is 1-based and inclusive: start 2 and end 4 give three bytes from data + 1.
        // The span points into the argument's memory without a copy, so use it before that value
        // can change or be collected.
        return start > end ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(data + start - 1, end - start + 1);
    }

    internal static int PushHex(IntPtr l, int idx)
    {
        var bytes = DataRange(l, idx);
        // Zero bytes need their own path, since the size formula below would give -1.
        if (bytes.Length == 0)
        {
            PushText(l, "");
            return 1;
        }
        const string digits = "0123456789ABCDEF";
        // Two digits per byte with a space between bytes: 3 bytes take 3 * 3 - 1 = 8 characters.
        var text = new byte[bytes.Length * 3 - 1];
        for (int k = 0; k < bytes.Length; k++)
        {
            text[k * 3] = (byte)digits[bytes[k] >> 4];
            text[k * 3 + 1] = (byte)digits[bytes[k] & 15];
            if (k * 3 + 2 < text.Length) text[k * 3 + 2] = (byte)' ';
        }
        PushBytes(l, text);
        return 1;
    }

    /// <summary>
    /// Pairs up hex digits and skips other characters, even between the two digits of a byte. A
    /// last unpaired digit is dropped: "4a 6B7" gives the bytes 4A and 6B.
    /// </summary>
    internal static int PushFromHex(IntPtr l, int idx)
    {
        var text = DataRange(l, idx);
        // Upper bound, as two characters are needed per byte; n counts what was really written.
        var bytes = new byte[text.Length / 2];
        int n = 0, high = -1;
        foreach (byte c in text)
        {
            int d = IntegerValues.HexDigit(c);
            if (d < 0) continue;
            if (high < 0) high = d;
            else
            {
                bytes[n++] = (byte)(high << 4 | d);
                high = -1;
            }
        }
        PushBytes(l, bytes.AsSpan(0, n));
        return 1;
    }

    internal static int PushResult(IntPtr l, int idx)
    {
        PushBytes(l, DataRange(l, idx));
        return 1;
    }
}
