/*
 * Exposes a growable byte buffer to Lua as userdata holding a ByteBuffer struct. One metatable
 * serves as method table, module and type check, and is built on first use from Functions and the
 * matching Ids. The bytes live outside the Lua heap, so __gc has to release them through Delete.
 * Functions that extend a buffer watch for the buffer being passed as its own argument.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// <c>pb.buffer</c>: the metatable of Buffer objects (a growable byte string to write wire data
/// into), which is also the module: <c>buffer.new(...)</c>, <c>buffer(...)</c>, <c>b:pack(fmt, ...)</c>.
/// </summary>
internal static unsafe class PbBufferModule
{
    public const string MetatableName = "pb.Buffer";

    /// <summary>
    /// New must stay first, because PushMetatable uses Ids[0] for __call.
    /// </summary>
    private static readonly (string Name, PbBody Body)[] Functions =
    [
        ("new", New), ("reset", Reset), ("delete", Delete), ("tohex", ToHex), ("result", Result),
        ("fromhex", FromHex), ("pack", Pack), ("__len", Length), ("__tostring", ToString), ("__gc", Delete),
    ];

    /// <summary>
    /// Parallel to Functions, and must be declared after it because static initializers run in
    /// textual order.
    /// </summary>
    private static readonly int[] Ids = Functions.Select(f => PbEntry.Add(f.Body)).ToArray();
    public static readonly int OpenId = PbEntry.Add(Open);

    public static ByteBuffer* Test(IntPtr l, int idx) => (ByteBuffer*)luaL_testudata(l, idx, MetatableName);

    private static ByteBuffer* Check(IntPtr l, int idx) =>
        Test(l, idx) is var b && b != null ? b : throw PbError.TypeExpected(l, idx, MetatableName);

    private static int Open(IntPtr l)
    {
        PushMetatable(l);
        return 1;
    }

    /// <summary>Pushes the Buffer metatable, creating it on first use. Stack: [-0, +1].</summary>
    public static void PushMetatable(IntPtr l)
    {
        // A result of 0 means that the metatable already exists, and the call has pushed it.
        if (luaL_newmetatable(l, MetatableName) == 0) return;
        for (int i = 0; i < Functions.Length; i++) PbEntry.SetFunction(l, Functions[i].Name, Ids[i]);
        lua_pushvalue(l, -1);
        SetField(l, -2, "__index");
        // Gives the metatable a metatable of its own, whose __call makes buffer(...) run New.
        lua_createtable(l, 0, 1);
        PbEntry.SetFunction(l, "__call", Ids[0]);
        lua_setmetatable(l, -2);
    }

    /// <summary>Pushes a new empty buffer. Stack: [-0, +1].</summary>
    public static ByteBuffer* PushNew(IntPtr l)
    {
        // Fresh userdata memory is not initialised. It is cleared before the metatable is
        // attached, so that __gc cannot see a garbage pointer.
        var b = (ByteBuffer*)lua_newuserdatauv(l, (nuint)sizeof(ByteBuffer), 0);
        *b = default;
        PushMetatable(l);
        lua_setmetatable(l, -2);
        return b;
    }

    private static void Append(IntPtr l, ByteBuffer* b, int from)
    {
        int top = lua_gettop(l);
        for (int i = from; i <= top; i++)
        {
            DataArg.Get(l, i, out byte* p, out int len);
            // Appending a buffer to itself: the write may move its storage while p still points to
            // the old place, so the bytes are copied first.
            if (p == b->Data && len > 0)
            {
                var copy = new ReadOnlySpan<byte>(p, len).ToArray();
                b->WriteRaw(copy);
            }
            else
            {
                b->WriteRaw(new ReadOnlySpan<byte>(p, len));
            }
        }
    }

    private static int New(IntPtr l)
    {
        int first = 1;
        PushMetatable(l);
        // Called as buffer(...), the module itself arrives as argument 1 and is skipped;
        // buffer.new(...) starts with the data.
        if (lua_gettop(l) > 1 && lua_rawequal(l, 1, -1) != 0) first = 2;
        Pop(l, 1);
        int top = lua_gettop(l);
        var b = PushNew(l);
        int at = lua_gettop(l);
        for (int i = first; i <= top; i++)
        {
            DataArg.Get(l, i, out byte* p, out int len);
            b->WriteRaw(new ReadOnlySpan<byte>(p, len));
        }
        lua_settop(l, at);
        return 1;
    }

    /// <summary>
    /// Empties the buffer, appends the remaining arguments and returns the buffer, so calls can be
    /// chained.
    /// </summary>
    private static int Reset(IntPtr l)
    {
        var b = Check(l, 1);
        b->Length = 0;
        Append(l, b, 2);
        lua_settop(l, 1);
        return 1;
    }

    /// <summary>
    /// Uses Test, so a value that is not a buffer is ignored. An explicit delete is followed by
    /// __gc later, so Free must accept a buffer that it has already freed.
    /// </summary>
    private static int Delete(IntPtr l)
    {
        var b = Test(l, 1);
        if (b != null) b->Free();
        return 0;
    }

    private static int Length(IntPtr l)
    {
        lua_pushinteger(l, Check(l, 1)->Length);
        return 1;
    }

    private static int ToString(IntPtr l)
    {
        var b = Check(l, 1);
        // Prints the address of the userdata, which stays the same when the byte storage grows.
        PushText(l, $"{MetatableName}: 0x{(ulong)b:x}");
        return 1;
    }

    private static int ToHex(IntPtr l)
    {
        Check(l, 1);
        return PbModule.PushHex(l, 1);
    }

    private static int Result(IntPtr l)
    {
        Check(l, 1);
        return PbModule.PushResult(l, 1);
    }

    private static int FromHex(IntPtr l) => PbModule.PushFromHex(l, 1);

    /// <summary>
    /// With a buffer first, the format is argument 2 and the buffer is returned; otherwise the
    /// format is argument 1 and the result is a string.
    /// </summary>
    private static int Pack(IntPtr l)
    {
        var target = Test(l, 1);
        if (target == null) return PackToString(l);
        int mark = target->Length;
        try
        {
            PackFormat.Pack(l, target, 2);
        }
        catch
        {
            // Cuts off what the failed format had appended, then passes the error on.
            if (target->Length >= mark) target->Length = mark;
            throw;
        }
        lua_pushvalue(l, 1);
        return 1;
    }

    // buffer.pack(fmt, ...) without a buffer: the temporary lives off the Lua stack, so a missing
    // format or value is still reported as "no value" and never seen as this buffer.
    private static int PackToString(IntPtr l)
    {
        ByteBuffer temp = default;
        try
        {
            PackFormat.Pack(l, &temp, 1);
            // Data is still null when nothing was written, so the address of temp serves as a
            // non-null pointer for zero bytes.
            lua_pushlstring(l, temp.Data == null ? (byte*)&temp : temp.Data, (nuint)temp.Length);
            return 1;
        }
        finally
        {
            // The temporary has no userdata and so no __gc; lua_pushlstring has already copied the
            // bytes.
            temp.Free();
        }
    }
}
