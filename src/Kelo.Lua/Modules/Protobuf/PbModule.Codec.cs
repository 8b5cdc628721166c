/*
 * Turns Lua values into wire bytes and back, and loads schemas. Encode and Pack resolve the type,
 * begin a PbCall and drive a MessageEncoder into the caller's buffer or a rented thread scratch
 * buffer, which a finally block gives back. Decode and Unpack walk the input with a WireReader and
 * leave a table, or one stack slot per field. Load and LoadFile feed a descriptor to the current
 * state's database and publish that database as PbStates.Global on success.
 */
using System.Runtime.InteropServices;
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>pb.encode, pb.decode, pb.pack, pb.unpack and pb.load/pb.loadfile.</summary>
internal static unsafe partial class PbModule
{
    /// <summary>
    /// Lives in native memory, is made on a thread's first encode and is then reused by later
    /// encodes on that thread.
    /// </summary>
    [ThreadStatic] private static ByteBuffer* _scratch;
    /// <summary>
    /// True from RentScratch until ReturnScratch; an encode that starts in between must not write
    /// into the same bytes.
    /// </summary>
    [ThreadStatic] private static bool _scratchBusy;

    /// <summary>A buffer for one encode: the thread's scratch buffer, or a new one when a hook encodes meanwhile.</summary>
    private static ByteBuffer* RentScratch()
    {
        if (_scratchBusy)
        {
            var b = (ByteBuffer*)NativeMemory.AllocZeroed((nuint)sizeof(ByteBuffer));
            return b;
        }
        if (_scratch == null) _scratch = (ByteBuffer*)NativeMemory.AllocZeroed((nuint)sizeof(ByteBuffer));
        _scratchBusy = true;
        // Only the length is reset, so the bytes allocated by earlier encodes are reused.
        _scratch->Length = 0;
        return _scratch;
    }

    /// <summary>
    /// Tells the two kinds of buffer apart by pointer: the scratch struct is kept for the next
    /// encode, an extra one is freed together with its bytes.
    /// </summary>
    private static void ReturnScratch(ByteBuffer* b)
    {
        if (b == _scratch)
        {
            _scratchBusy = false;
            // Past 1 << 20 = 1,048,576 bytes the storage is given up, so one huge message does not
            // tie that memory to the thread.
            if (b->Capacity > 1 << 20) b->Free();
            return;
        }
        b->Free();
        NativeMemory.Free(b);
    }

    private static int Encode(IntPtr l)
    {
        int argc = lua_gettop(l);
        var target = argc >= 3 ? PbBufferModule.Test(l, 3) : null;
        var type = PbArgs.CheckType(l, 1, PbStates.Current(l));
        if (lua_type(l, 2) != TTable) throw PbError.TypeExpected(l, 2, "table");
        var call = PbCall.Begin(l, true);
        var b = target != null ? target : RentScratch();
        // Bytes already in a caller's buffer end here; a failed encode cuts back to this length so
        // that no half-written message stays behind them.
        int mark = b->Length;
        try
        {
            var encoder = new MessageEncoder(call, b);
            // The hook can put another value in place of argument 2, so the table check is
            // repeated at the index it returns.
            int root = encoder.RootHook(type, 2);
            if (lua_type(l, root) != TTable) throw PbError.Arg(2, $"table expected, got {TypeErrorName(l, root)}");
            encoder.EncodeMessage(root, type);
            if (target != null)
            {
                lua_pushvalue(l, 3);
            }
            else
            {
                // An unwritten buffer has null Data, so the address of mark serves as a non-null
                // pointer for zero bytes. lua_pushlstring copies, which lets the finally block
                // recycle the buffer afterwards.
                lua_pushlstring(l, b->Data == null ? (byte*)&mark : b->Data, (nuint)b->Length);
            }
            return 1;
        }
        catch
        {
            if (target != null && b->Length >= mark) b->Length = mark;
            throw;
        }
        finally
        {
            if (target == null) ReturnScratch(b);
        }
    }

    /// <summary>
    /// Decodes argument 2 into the table given as argument 3, or into a new one. Missing or nil
    /// data is read as zero bytes, so a new table then holds nothing but what the defaults put
    /// there.
    /// </summary>
    private static int Decode(IntPtr l)
    {
        int argc = lua_gettop(l);
        bool hasData = argc >= 2 && !IsNoneOrNil(l, 2);
        bool hasTarget = argc >= 3 && lua_type(l, 3) == TTable;
        var type = PbArgs.CheckType(l, 1, PbStates.Current(l));
        var call = PbCall.Begin(l, false);
        byte* data = null;
        int length = 0;
        if (hasData) DataArg.GetStable(l, 2, out data, out length);
        int t;
        var decoder = new MessageDecoder(call);
        if (hasTarget)
        {
            t = 3;
        }
        else
        {
            PbDefaults.NewEmpty(ref decoder.Call, type);
            t = lua_gettop(l);
        }
        var reader = new WireReader(data, length);
        ulong seen = decoder.DecodeMessage(type, ref reader, t);
        // Runs only for a table made here; a table passed in by the caller does not go through the
        // default filling.
        if (!hasTarget) PbDefaults.Fill(ref decoder.Call, type, t, seen);
        // HookTop works on the top of the stack, so the table is copied there first, and whatever
        // is on top after the hook is the result.
        lua_pushvalue(l, t);
        decoder.HookTop(type);
        return 1;
    }

    /// <summary>
    /// Encodes positional arguments: argument first + i belongs to SortedFields[i], and nil leaves
    /// that field out. With a buffer as argument 2, first is 3, so the third field is read from
    /// argument 5. Arguments beyond the last field are ignored.
    /// </summary>
    private static int Pack(IntPtr l)
    {
        int top = lua_gettop(l);
        var target = top >= 2 ? PbBufferModule.Test(l, 2) : null;
        var type = PbArgs.CheckType(l, 1, PbStates.Current(l));
        var call = PbCall.Begin(l, true);
        int first = target != null ? 3 : 2;
        var fields = type.SortedFields;
        if (fields.Length == 0) throw PbError.Plain("out of memory");
        var b = target != null ? target : RentScratch();
        int mark = b->Length;
        try
        {
            var encoder = new MessageEncoder(call, b);
            for (int i = 0; i < fields.Length && first + i <= top; i++)
                if (!IsNoneOrNil(l, first + i)) encoder.EncodeField(fields[i], first + i);
            if (target != null) lua_pushvalue(l, 2);
            else lua_pushlstring(l, b->Data == null ? (byte*)&mark : b->Data, (nuint)b->Length);
            return 1;
        }
        catch
        {
            if (target != null && b->Length >= mark) b->Length = mark;
            throw;
        }
        finally
        {
            if (target == null) ReturnScratch(b);
        }
    }

    private static int Unpack(IntPtr l)
    {
        var type = PbArgs.CheckType(l, 1, PbStates.Current(l));
        // Reports the missing argument while slot 2 is still empty; once something is pushed
        // there, it would be taken for the data.
        if (lua_gettop(l) < 2) DataArg.Get(l, 2, out _, out _);
        var call = PbCall.Begin(l, false);
        DataArg.GetStable(l, 2, out byte* data, out int length);
        var fields = type.SortedFields;
        int n = fields.Length;
        if (n == 0) throw PbError.Plain("out of memory");
        // One slot per field plus 20 for the temporaries of decoding; Lua does not grow its stack
        // by itself on a push.
        if (lua_checkstack(l, n + 20) == 0) throw PbError.Plain("too many fields to unpack");
        // The nils reserve a block in which field f owns slot slots + f.Index, so fields may
        // arrive in any order and absent ones stay nil.
        int slots = lua_gettop(l) + 1;
        for (int i = 0; i < n; i++) lua_pushnil(l);
        var decoder = new MessageDecoder(call);
        var r = new WireReader(data, length);
        // The field of the previous record, so that adjacent records of one repeated field go on
        // filling the same table.
        PbField? last = null;
        while (r.TryVarint32(out uint tag))
        {
            // A tag holds the field number above three wire type bits: 18 is field 18 >> 3 = 2
            // with wire type 18 & 7 = 2.
            var f = type.FieldByNumber((int)(tag >> 3));
            int slot = f == null ? -1 : f.Index;
            if (slot < 0)
            {
                r.TrySkipValue(tag);
                last = null;
                continue;
            }
            int at = slots + slot;
            int wire = (int)(tag & 7);
            int top = lua_gettop(l);
            if (f!.Repeated)
            {
                if (last != f || lua_type(l, at) != TTable)
                {
                    PbDefaults.NewArray(ref decoder.Call, f.IsMap);
                    Replace(l, at);
                }
                if (f.IsMap)
                {
                    decoder.CheckWire(f, wire, ref r);
                    decoder.DecodeEntry(f, ref r, at);
                }
                else
                {
                    decoder.DecodeElements(f, wire, ref r, at);
                }
            }
            else
            {
                decoder.CheckWire(f, wire, ref r);
                decoder.PushValue(f, ref r);
                Replace(l, at);
            }
            // Drops temporaries left by decoding; the reserved block lies below top and is not
            // touched.
            lua_settop(l, top);
            last = f;
        }
        var mode = call.Db.Options.EffectiveMode(type);
        if (mode is DefaultsMode.Use or DefaultsMode.Metatable)
        {
            for (int i = 0; i < n; i++)
            {
                if (lua_type(l, slots + i) != TNil) continue;
                var f = fields[i];
                // Messages take their own path because their default is a new table, which needs a
                // type that is resolved and not dead.
                bool pushed = f.TypeId == PbKinds.Message
                    ? PushDefaultMessage(ref decoder.Call, f)
                    : PbDefaults.Push(ref decoder.Call, f, type.IsProto3);
                if (pushed) Replace(l, slots + i);
            }
        }
        // Lua returns the topmost n values, so the block must end the stack: with slots = 5 and n
        // = 3 the top becomes 7.
        lua_settop(l, slots + n - 1);
        return n;
    }

    private static bool PushDefaultMessage(ref PbCall call, PbField f)
    {
        if (f.Type is null or { IsDead: true }) return false;
        PbDefaults.NewMessage(ref call, f.Type);
        return true;
    }

    private static int Load(IntPtr l)
    {
        DataArg.Get(l, 1, out byte* data, out int length);
        var db = PbStates.Current(l);
        bool ok = DescriptorLoader.Load(db, data, length, out int position);
        // The shared database changes only after a successful load; a failed one still returns
        // false and the position the loader stopped at.
        if (ok) PbStates.Global = db;
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, position);
        return 2;
    }

    private static int LoadFile(IntPtr l)
    {
        string name = PbArgs.CheckText(l, 1);
        if (!FileErrors.TryReadAll(name, out byte[] bytes, out string? error, out int errno))
        {
            // A file that can't be read is no Lua error: the script gets nil, a message and the
            // error number, and the database is not touched.
            lua_pushnil(l);
            PushText(l, $"{name}: {error}");
            lua_pushinteger(l, errno);
            return 3;
        }
        var db = PbStates.Current(l);
        bool ok;
        int position;
        // The array is pinned only for this call, so p must not be used after it.
        fixed (byte* p = bytes) ok = DescriptorLoader.Load(db, p, bytes.Length, out position);
        if (ok) PbStates.Global = db;
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, position);
        return 2;
    }
}
