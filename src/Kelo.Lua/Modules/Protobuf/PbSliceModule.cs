/*
 * Implements a cursor that reads wire data inside nested ranges. Init ties a slice to a Lua string
 * kept in its user value, which keeps the bytes alive while Data points at them, and saves the
 * view of the whole data as the bottom of the stack. Enter saves the current view and narrows it,
 * Leave restores a saved one, and Unpack reads values from the current view. Raw slices only
 * borrow a pointer and refuse the stack operations. Offsets in a SliceView count from 0 with End
 * exclusive, while scripts see 1-based positions.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// <c>pb.slice</c>: the metatable of Slice objects (a read cursor over wire data with a stack of
/// views for entering length-delimited values), which is also the module.
/// </summary>
internal static unsafe class PbSliceModule
{
    public const string MetatableName = "pb.Slice";

    /// <summary>
    /// Must precede Ids, which is built from it in textual order; PushMetatable pairs the two by
    /// index.
    /// </summary>
    private static readonly (string Name, PbBody Body)[] Functions =
    [
        ("new", New), ("reset", Reset), ("delete", Delete), ("level", Level), ("enter", Enter),
        ("leave", Leave), ("unpack", Unpack), ("tohex", ToHex), ("result", Result), ("fromhex", FromHex),
        ("__len", Length), ("__tostring", ToString), ("__gc", Collect),
    ];

    private static readonly int[] Ids = Functions.Select(f => PbEntry.Add(f.Body)).ToArray();
    private static readonly int CallId = PbEntry.Add(Call);
    public static readonly int OpenId = PbEntry.Add(Open);

    public static SliceData* Test(IntPtr l, int idx) => (SliceData*)luaL_testudata(l, idx, MetatableName);

    private static SliceData* Check(IntPtr l, int idx) =>
        Test(l, idx) is var s && s != null ? s : throw PbError.TypeExpected(l, idx, MetatableName);

    private static int Open(IntPtr l)
    {
        PushMetatable(l);
        return 1;
    }

    public static void PushMetatable(IntPtr l)
    {
        // An existing metatable is already on the stack and filled, so only the first call in a
        // Lua state adds the functions.
        if (luaL_newmetatable(l, MetatableName) == 0) return;
        for (int i = 0; i < Functions.Length; i++) PbEntry.SetFunction(l, Functions[i].Name, Ids[i]);
        lua_pushvalue(l, -1);
        SetField(l, -2, "__index");
        // The metatable gets a metatable of its own, so that calling the module itself creates a
        // slice.
        lua_createtable(l, 0, 1);
        PbEntry.SetFunction(l, "__call", CallId);
        lua_setmetatable(l, -2);
    }

    private static SliceData* PushNew(IntPtr l)
    {
        var s = (SliceData*)lua_newuserdatauv(l, (nuint)sizeof(SliceData), 1);
        *s = default;
        // Attached only after the struct is zeroed, because from here on __gc may run and must not
        // meet leftover memory.
        PushMetatable(l);
        lua_setmetatable(l, -2);
        return s;
    }

    /// <summary>Points slice <paramref name="s"/> (at <paramref name="self"/>) at the data argument and enters [i, j].</summary>
    private static void Init(IntPtr l, SliceData* s, int self, int dataIdx, int lastArg)
    {
        DataArg.Get(l, dataIdx, out byte* p, out int len);
        // Positions are read only up to lastArg; beyond it the stack can hold the new slice
        // instead of a script argument.
        long i = dataIdx + 1 <= lastArg ? PbArgs.OptInteger(l, dataIdx + 1, 1) : 1;
        long j = dataIdx + 2 <= lastArg ? PbArgs.OptInteger(l, dataIdx + 2, len) : len;
        // A Lua string is kept as it is. Other data is copied into a new string and p moved to
        // that copy, so later changes to the source don't reach the slice.
        if (lua_type(l, dataIdx) == TString) lua_pushvalue(l, dataIdx);
        else p = lua_pushlstring(l, p == null ? (byte*)&len : p, (nuint)len);
        // Pops the string and anchors it in the slice; without this the collector could free the
        // bytes behind Data.
        lua_setiuservalue(l, self, 1);
        s->Level = 0;
        s->Data = p;
        s->Length = len;
        s->Current = new SliceView { Start = 0, Pos = 0, End = len };
        // Pushes the whole-data view first, so a slice with data starts at level 1 with Saved[0]
        // covering everything.
        EnterRange(s, i, j);
    }

    private static void EnterRange(SliceData* s, long i, long j)
    {
        var cur = s->Current;
        var (a, b) = DataArg.Range(i, j, cur.End - cur.Pos);
        s->PushView(cur);
        int pos = cur.Start + a - 1;
        // An empty range gives a view of length zero, not a negative one. From a view with Start
        // and Pos at 0, i = 3 and j = 5 give pos 2 and end 5, three bytes.
        int end = Math.Max(cur.Start + b, pos);
        s->Current = new SliceView { Start = cur.Pos, Pos = pos, End = Math.Min(end, s->Length) };
    }

    /// <summary>Pushes a raw slice over <paramref name="size"/> bytes at <paramref name="p"/> (pb.unsafe.slice).</summary>
    public static void PushRaw(IntPtr l, byte* p, int size)
    {
        // Nothing anchors this memory: whoever passes p must keep it valid for as long as the
        // slice is used.
        var s = PushNew(l);
        s->Data = p;
        s->Length = size;
        s->Current = new SliceView { Start = 0, Pos = 0, End = size };
        s->Raw = 1;
    }

    /// <summary>
    /// Guards level, enter and leave, which rely on the stack of views that Init sets up.
    /// </summary>
    private static SliceData* CheckStacked(IntPtr l, int idx)
    {
        var s = Check(l, idx);
        if (s->Raw != 0) throw PbError.Plain("unsupport operation for raw mode slice");
        return s;
    }

    private static void Clear(IntPtr l, SliceData* s, int self)
    {
        s->Reset();
        // Lets go of the anchored string, so this belongs together with the reset of the struct
        // that pointed into it.
        lua_pushnil(l);
        lua_setiuservalue(l, self, 1);
    }

    private static int New(IntPtr l)
    {
        int first = 1;
        PushMetatable(l);
        // Called with a colon, the module itself is argument 1, so the data starts at 2.
        if (lua_gettop(l) > 1 && lua_rawequal(l, 1, -1) != 0) first = 2;
        Pop(l, 1);
        // Both hasData and last must be settled before PushNew, whose userdata could land in the
        // slot of a missing argument.
        bool hasData = !IsNoneOrNil(l, first);
        int last = lua_gettop(l);
        var s = PushNew(l);
        int self = lua_gettop(l);
        if (hasData) Init(l, s, self, first, last);
        lua_settop(l, self);
        return 1;
    }

    private static int Call(IntPtr l)
    {
        int last = lua_gettop(l);
        // slice(data) needs its data; checked before the new slice lands on the stack where a
        // missing argument would be.
        DataArg.Get(l, 2, out _, out _);
        var s = PushNew(l);
        int self = lua_gettop(l);
        Init(l, s, self, 2, last);
        lua_settop(l, self);
        return 1;
    }

    private static int Reset(IntPtr l)
    {
        var s = Check(l, 1);
        Clear(l, s, 1);
        if (!IsNoneOrNil(l, 2)) Init(l, s, 1, 2, lua_gettop(l));
        lua_settop(l, 1);
        return 1;
    }

    private static int Delete(IntPtr l)
    {
        Clear(l, Check(l, 1), 1);
        return 0;
    }

    private static int Collect(IntPtr l)
    {
        // Test returns null for a foreign value, so the finalizer raises no error where Check
        // would.
        var s = Test(l, 1);
        if (s != null) s->Free();
        return 0;
    }

    private static int Length(IntPtr l)
    {
        var s = Check(l, 1);
        // Counts the bytes left to read, so it shrinks as the cursor moves.
        lua_pushinteger(l, s->End - s->Pos);
        return 1;
    }

    private static int ToString(IntPtr l)
    {
        var s = Check(l, 1);
        PushText(l, $"{MetatableName}: 0x{(ulong)s:x}" + (s->Raw != 0 ? " (raw)" : ""));
        return 1;
    }

    private static int Level(IntPtr l)
    {
        var s = CheckStacked(l, 1);
        if (IsNoneOrNil(l, 2))
        {
            lua_pushinteger(l, s->Level);
            return 1;
        }
        long n = PbArgs.CheckInteger(l, 2);
        // Negative levels count back from the current view: at level 2, -1 means level 2 (Current)
        // and -2 means Saved[1].
        if (n < 0) n = s->Level + n + 1;
        if (n < 0 || n > s->Level) return 0;
        var view = n == s->Level ? s->Current : s->Saved[n];
        // Adding 1 makes position and start 1-based; End is exclusive from 0 and therefore already
        // the 1-based last byte.
        lua_pushinteger(l, view.Pos + 1);
        lua_pushinteger(l, view.Start + 1);
        lua_pushinteger(l, view.End);
        return 3;
    }

    private static int Enter(IntPtr l)
    {
        var s = CheckStacked(l, 1);
        if (IsNoneOrNil(l, 2))
        {
            // The reader works on a copy of the position, so a failed read leaves the slice where
            // it was.
            var r = new WireReader(s->Data, s->Data + s->Pos, s->Data + s->End);
            if (!r.TryBytes(out byte* start, out int len))
                throw PbError.Arg(1, $"bytes wireformat expected at offset {s->Pos - s->Start + 1}");
            // The outer cursor moves past the value before it is saved, so leaving resumes behind
            // it. For the bytes 03 61 62 63 at offset 0 the saved Pos is 4 and the new view covers
            // offsets 1 to 4, end exclusive.
            s->Current.Pos = (int)(r.P - s->Data);
            s->PushView(s->Current);
            int begin = (int)(start - s->Data);
            s->Current = new SliceView { Start = begin, Pos = begin, End = begin + len };
        }
        else
        {
            long i = PbArgs.CheckInteger(l, 2);
            long j = PbArgs.OptInteger(l, 3, s->End - s->Pos);
            EnterRange(s, i, j);
        }
        lua_settop(l, 1);
        return 1;
    }

    private static int Leave(IntPtr l)
    {
        var s = CheckStacked(l, 1);
        long n = PbArgs.OptInteger(l, 2, 1);
        // -1 turns into the full level and so leaves everything; a count still at or below zero
        // changes nothing.
        if (n < 0) n = s->Level + n + 1;
        if (n > s->Level) throw PbError.Arg(2, $"level ({n}) exceed max level {s->Level}");
        if (n > 0 && s->Level > 0)
        {
            // Saved[0] is never given up: leaving all levels restores it and stays at level 1.
            // From level 3, leaving 2 restores Saved[1] at level 1, and leaving 3 restores
            // Saved[0], also at level 1.
            if (n == s->Level)
            {
                s->Current = s->Saved[0];
                s->Level = 1;
            }
            else
            {
                s->Level -= (int)n;
                s->Current = s->Saved[s->Level];
            }
        }
        lua_settop(l, 1);
        lua_pushinteger(l, s->Level);
        return 2;
    }

    private static int ToHex(IntPtr l)
    {
        // PushHex accepts other kinds of data as well, so the check limits this method to slices.
        Check(l, 1);
        return PbModule.PushHex(l, 1);
    }

    private static int Result(IntPtr l)
    {
        Check(l, 1);
        return PbModule.PushResult(l, 1);
    }

    private static int FromHex(IntPtr l) => PbModule.PushFromHex(l, 1);

    private static int Unpack(IntPtr l)
    {
        var s = Test(l, 1);
        if (s != null)
        {
            // Puts the anchored string on the stack and passes its index along, so the bytes stay
            // reachable during the unpack.
            lua_getiuservalue(l, 1, 1);
            int keep = lua_gettop(l);
            // Current goes in by reference, so what the format reads moves the slice's own cursor.
            return UnpackFormat.Unpack(l, s->Data, ref s->Current, 2, keep);
        }
        DataArg.GetStable(l, 1, out byte* data, out int len);
        // Plain data gets a temporary view; its position is lost after the call, and a second call
        // starts at the first byte again.
        var view = new SliceView { Start = 0, Pos = 0, End = len };
        return UnpackFormat.Unpack(l, data, ref view, 2, lua_gettop(l));
    }
}
