/*
 * Binds the Lua C functions and adds helpers for stack handling, text conversion and raw table
 * access. It holds no managed state: each call takes the state pointer, and results come back
 * through the Lua stack, return values or out parameters. The text helpers translate between Lua's
 * UTF-8 bytes and .NET strings, and the field helpers use them to push a key before a raw get or
 * set, which bypasses metamethods. Callers must make sure there is stack room and pop what a
 * helper leaves behind.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Direct imports of the Lua 5.4 C API used by the protobuf modules, plus small helpers. Every
/// function here works on the raw <c>lua_State*</c>; none of them raises a Lua error except
/// <see cref="lua_error"/> (and an allocation failure, which Lua reports by long-jumping anyway).
/// </summary>
/// <remarks>
/// Calls marked <c>SuppressGCTransition</c> never run Lua code: no metamethod, and no collection
/// step, so no <c>__gc</c> finalizer can call back into managed code while they run. Raw sets and
/// lua_checkstack may grow a table or the stack, but Lua only runs collection steps (and with them
/// finalizers) from the calls that create objects: pushing a string, creating a table or userdata.
/// Those keep the transition.
/// </remarks>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Must equal LUA_REGISTRYINDEX of the native build; with the default stack limit that is
    /// -1000000 - 1000.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// These codes must match lua.h. IsNoneOrNil also relies on TNone and TNil being the two
    /// lowest.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Upvalues lie just below the registry index, so upvalue 1 is at -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr l, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr l, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(IntPtr l, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_typename(IntPtr l, int tp);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    /// <summary>
    /// Accepts convertible values too: 3.0 and the string "10" succeed, while 3.5 returns 0 and
    /// sets isnum to 0.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int idx);
    /// <summary>
    /// Turns a number into a string in its own stack slot, which can allocate and would confuse
    /// lua_next if that slot held its key. Returns null for values that are neither string nor
    /// number.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    /// <summary>lua_tolstring for a value known to be a string (no conversion, so no allocation).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringraw(IntPtr l, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    /// <summary>
    /// Returns the address of Lua's own copy, which is valid only while that string stays
    /// referenced, for instance from the stack.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr l, void* p);

    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    /// <summary>
    /// Lua owns the block and frees it when the userdata is collected; its bytes start
    /// uninitialised.
    /// </summary>
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    /// <summary>
    /// Pushes nothing and returns 0 when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_setmetatable(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getiuservalue(IntPtr l, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_setiuservalue(IntPtr l, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr l, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgetp(IntPtr l, int idx, void* p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawset(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawseti(IntPtr l, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawsetp(IntPtr l, int idx, void* p);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Between steps the value is popped and the key left in place.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_next(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Does not return: it jumps to the nearest protected call with the top value as the error.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_error(IntPtr l);
    [LibraryImport(Lib)] public static partial int lua_getstack(IntPtr l, int level, LuaDebug* ar);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int lua_getinfo(IntPtr l, string what, LuaDebug* ar);

    /// <summary>
    /// Pushes the metatable either way; a result of 0 means that the name was already registered.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_newmetatable(IntPtr l, string name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial void* luaL_testudata(IntPtr l, int idx, string name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_getmetafield(IntPtr l, int idx, string name);
    [LibraryImport(Lib)] public static partial void luaL_where(IntPtr l, int level);
    /// <summary>
    /// A null mode accepts both source text and precompiled chunks.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, string name, string? mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr l, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr l, int t, int r);

    /// <summary>The 5.4 <c>lua_Debug</c> record (only the public part is read).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LuaDebug
    {
        /// <summary>
        /// Native code writes into this record, so the order, types and total size of the fields
        /// must match lua_Debug, including those that managed code does not read.
        /// </summary>
        public int Event;
        public byte* Name;
        public byte* NameWhat;
        public byte* What;
        public byte* Source;
        public nuint SrcLen;
        public int CurrentLine;
        public int LineDefined;
        public int LastLineDefined;
        public byte Nups, NParams, IsVararg, IsTailCall;
        public ushort FTransfer, NTransfer;
        public fixed byte ShortSrc[60];
        /// <summary>
        /// Set by lua_getstack and used by lua_getinfo to find the call, so both must be given the
        /// same record.
        /// </summary>
        public IntPtr CallInfo;
    }

    /// <summary>
    /// A negative index given to lua_settop counts from the top: Pop(l, 1) sets -2, which makes the
    /// slot below the old top the new one.
    /// </summary>
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);
    /// <summary>
    /// The rotation brings the slot at idx to the top and moves those above it down by one, so the
    /// pop drops just that value.
    /// </summary>
    public static void Remove(IntPtr l, int idx) { lua_rotate(l, idx, -1); Pop(l, 1); }
    public static void Insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);
    /// <summary>
    /// A negative idx is resolved before the pop, so -2 means the slot directly under the value
    /// being moved.
    /// </summary>
    public static void Replace(IntPtr l, int idx) { lua_copy(l, -1, idx); Pop(l, 1); }
    public static bool IsNoneOrNil(IntPtr l, int idx) => lua_type(l, idx) <= TNil;
    /// <summary>
    /// Runs without a message handler or continuation. A nonzero status means that function and
    /// arguments were replaced by a single error value.
    /// </summary>
    public static int PCall(IntPtr l, int nargs, int nresults) => lua_pcallk(l, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    public static bool TryInteger(IntPtr l, int idx, out long value)
    {
        int ok;
        value = lua_tointegerx(l, idx, &ok);
        return ok != 0;
    }

    public static bool TryNumber(IntPtr l, int idx, out double value)
    {
        int ok;
        value = lua_tonumberx(l, idx, &ok);
        return ok != 0;
    }

    /// <summary>The bytes of the string at <paramref name="idx"/> (the value must be a string; numbers are not converted).</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr l, int idx)
    {
        nuint len;
        // Reading an actual string cannot allocate, so it takes the import without a transition.
        // Other values use the full call, which converts a number in its slot and gives null for
        // the rest.
        byte* p = lua_type(l, idx) == TString ? lua_tostringraw(l, idx, &len) : lua_tolstring(l, idx, &len);
        // The span views Lua's memory and must not outlive the string's place on the stack. A
        // length above int.MaxValue throws instead of wrapping.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Returns a managed copy. A value that is neither string nor number gives "", the same as an
    /// empty string, and a number is converted in its slot.
    /// </summary>
    public static string ToText(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer. The address of the parameter l then stands
        // in as a non-null one; with length 0 nothing is read from it.
        fixed (byte* p = bytes) lua_pushlstring(l, p == null ? (byte*)&l : p, (nuint)bytes.Length);
    }

    public static void PushText(IntPtr l, string text)
    {
        // The worst case is (length + 1) * 3 bytes, so up to 84 characters (255 bytes) use the
        // stack buffer and 85 (258 bytes) go through an array.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 256)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
        }
        else
        {
            PushBytes(l, Encoding.UTF8.GetBytes(text));
        }
    }

    public static string TypeName(IntPtr l, int idx) => Marshal.PtrToStringUTF8(lua_typename(l, lua_type(l, idx))) ?? "?";

    /// <summary>The type name <c>luaL_typeerror</c> reports: the metatable's <c>__name</c> when there is one.</summary>
    public static string TypeErrorName(IntPtr l, int idx)
    {
        if (luaL_getmetafield(l, idx, "__name") == TString)
        {
            // The name is copied into a managed string before the pop drops Lua's reference to it.
            string name = ToText(l, -1);
            Pop(l, 1);
            return name;
        }
        // lua_typename reports plain "userdata" for both kinds, so the light one is named here.
        if (lua_type(l, idx) == TLightUserdata) return "light userdata";
        return TypeName(l, idx);
    }

    /// <summary>
    /// Expects the table on top of the stack. Pushing the function moves it to -2, and SetField
    /// pops the function again, leaving the table on top.
    /// </summary>
    public static void SetFunctionField(IntPtr l, string name, delegate* unmanaged<IntPtr, int> fn)
    {
        lua_pushcclosure(l, fn, 0);
        SetField(l, -2, name);
    }

    /// <summary><c>t[name] = top</c> with a raw set (t at <paramref name="idx"/>), pops the value.</summary>
    public static void SetField(IntPtr l, int idx, string name)
    {
        // Made absolute before the key is pushed, since a relative index would then name another
        // slot: with five values -2 is slot 4, with six it is slot 5.
        idx = lua_absindex(l, idx);
        PushText(l, name);
        // lua_rawset wants the key below the value, but the value was pushed first, so the key is
        // moved under it.
        Insert(l, -2);
        lua_rawset(l, idx);
    }

    /// <summary>Pushes raw <c>t[name]</c> (t at <paramref name="idx"/>) and returns its type.</summary>
    public static int GetField(IntPtr l, int idx, string name)
    {
        idx = lua_absindex(l, idx);
        PushText(l, name);
        // The key is replaced by the value, so the stack grows by one even for a missing field,
        // which gives nil and TNil.
        return lua_rawget(l, idx);
    }
}
