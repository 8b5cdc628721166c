/*
 * Runs the bridge workload straight on the Lua C API. The constructor opens a state, publishes
 * three host functions and one host object as globals, loads the shared script and keeps a
 * registry reference to `add2`. Some benchmarks use `CallGlobal` to start a loop in Lua that calls
 * back into the static functions; the others loop in C# and call into Lua. Callbacks receive only
 * the state pointer, so they find host objects through the static `Objects` list.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelo.Benchmarks;

/// <summary>
/// The floor: what a careful hand-written binding costs. Callbacks are [UnmanagedCallersOnly] functions
/// pushed as light C functions, the hot lua_* calls are direct imports without the GC transition, an
/// object is a userdata holding a slot number, and __index compares the key's bytes.
/// </summary>
internal sealed unsafe class FloorBridgeWorkload : IBridgeWorkload
{
    /// <summary>
    /// Lua memory holds an index into this list, and the list keeps the managed object reachable. A
    /// collected slot is set to null, not removed, because removal would shift the indexes stored
    /// in other userdata.
    /// </summary>
    private static readonly List<BridgeObject?> Objects = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly nint _L;
    private readonly int _add2Ref;
    private readonly Func<double, double, double> _delegate;

    public FloorBridgeWorkload()
    {
        _L = Raw.luaL_newstate();
        Raw.luaL_openlibs(_L);
        Register("Add", &Add);
        Register("SetPosition", &SetPosition);
        Register("Echo", &Echo);

        // o: a userdata { int slot } with __index, __newindex and __gc.
        Raw.luaL_newmetatable(_L, Z("BridgeObject"u8));
        // `luaL_newmetatable` left the metatable on top of the stack, where `SetFunction` expects
        // it; the `lua_settop` after these calls pops it.
        SetFunction("__index", &Index);
        SetFunction("__newindex", &NewIndex);
        SetFunction("__gc", &Collect);
        Raw.lua_settop(_L, -2);
        // Lua does not move a userdata block, so the raw pointer stays usable. The slot number is
        // written before the metatable is attached, so `__gc` cannot run on an unset number.
        int* box = (int*)Raw.lua_newuserdatauv(_L, sizeof(int), 0);
        Objects.Add(new BridgeObject());
        *box = Objects.Count - 1;
        Raw.luaL_setmetatable(_L, Z("BridgeObject"u8));
        Raw.lua_setglobal(_L, Z("o"u8));

        Run(BridgeScripts.WithN);
        Raw.lua_getglobal(_L, Z("add2"u8));
        // `luaL_ref` pops the function and returns its registry key, which also keeps the function
        // from being collected.
        _add2Ref = Raw.luaL_ref(_L, Raw.LUA_REGISTRYINDEX);
        nint L = _L;
        int add2 = _add2Ref;
        _delegate = (a, b) =>
        {
            Raw.lua_rawgeti(L, Raw.LUA_REGISTRYINDEX, add2);
            Raw.lua_pushnumber(L, a);
            Raw.lua_pushnumber(L, b);
            if (Raw.lua_pcallk(L, 2, 1, 0, 0, 0) != 0) throw new InvalidOperationException();
            double r = Raw.lua_tonumberx(L, -1, null);
            Raw.lua_settop(L, -2);
            return r;
        };
    }

    private void Register(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        Raw.lua_pushcclosure(_L, fn, 0);
        fixed (byte* n = Utf8.GetBytes(name + "\0")) Raw.lua_setglobal(_L, n);
    }

    /// <summary>
    /// Needs the target table on top of the stack: after the push it sits at -2, and `lua_setfield`
    /// pops the function, so the table is on top again for the next call.
    /// </summary>
    private void SetFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        Raw.lua_pushcclosure(_L, fn, 0);
        fixed (byte* n = Utf8.GetBytes(name + "\0")) Raw.lua_setfield(_L, -2, n);
    }

    /// <summary>
    /// Runs a chunk with no arguments, which is why the script arrives with its loop count already
    /// written in. A load error short-circuits, so `lua_pcallk` runs only on a compiled chunk.
    /// </summary>
    private void Run(string code)
    {
        byte[] bytes = Utf8.GetBytes(code);
        fixed (byte* p = bytes)
            if (Raw.luaL_loadbufferx(_L, p, (nuint)bytes.Length, Z("floor"u8), null) != 0 || Raw.lua_pcallk(_L, 0, 0, 0, 0, 0) != 0)
                throw new InvalidOperationException("floor script failed");
    }

    /// <summary>The address of a u8 literal (static data, NUL-terminated by the compiler).</summary>
    private static byte* Z(ReadOnlySpan<byte> literal) => (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(literal));

    /// <summary>
    /// Asks for no results, so a successful call leaves nothing on the stack. One crossing from C#
    /// starts a Lua loop of `N` operations.
    /// </summary>
    private void CallGlobal(byte* name)
    {
        Raw.lua_getglobal(_L, name);
        if (Raw.lua_pcallk(_L, 0, 0, 0, 0, 0) != 0) throw new InvalidOperationException();
    }

    /// <summary>
    /// Reads the slot number from the userdata at argument 1. That argument must be a userdata
    /// built by the constructor; its slot stays filled until `Collect` runs for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BridgeObject Self(nint L) => Objects[*(int*)Raw.lua_touserdata(L, 1)]!;

    /// <summary>
    /// Gives NaN when either argument cannot convert to a number: `Add(1, 2)` is 3, `Add(1, "x")`
    /// is NaN. The returned 1 tells Lua how many stack values are results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(nint L)
    {
        int ok1, ok2;
        double a = Raw.lua_tonumberx(L, 1, &ok1), b = Raw.lua_tonumberx(L, 2, &ok2);
        Raw.lua_pushnumber(L, ok1 != 0 && ok2 != 0 ? BridgeApi.Add(a, b) : double.NaN);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetPosition(nint L)
    {
        BridgeApi.SetPosition(Self(L), Raw.lua_tonumberx(L, 2, null), Raw.lua_tonumberx(L, 3, null), Raw.lua_tonumberx(L, 4, null));
        return 0;
    }

    /// <summary>
    /// The buffer is sized for the worst case before encoding: the 12 characters of `hello bridge`
    /// reserve 39 bytes and use 12. `lua_pushlstring` copies them, so the stack buffer may end with
    /// the method.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Echo(nint L)
    {
        nuint len;
        byte* p = Raw.lua_tolstring(L, 1, &len);
        string s = BridgeApi.Echo(Utf8.GetString(p, (int)len));
        int max = Utf8.GetMaxByteCount(s.Length);
        byte* buffer = stackalloc byte[max];
        int n = Utf8.GetBytes(s, new Span<byte>(buffer, max));
        Raw.lua_pushlstring(L, buffer, (nuint)n);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetId(nint L)
    {
        Raw.lua_pushinteger(L, Self(L).GetId());
        return 1;
    }

    /// <summary>
    /// Lua passes the object at 1 and the key at 2. Testing the length first keeps the byte reads
    /// inside the key, and no managed string is created. Keys other than X, Y and GetId read as
    /// nil.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Index(nint L)
    {
        nuint len;
        byte* key = Raw.lua_tolstring(L, 2, &len);
        if (len == 1 && key[0] == (byte)'X') Raw.lua_pushnumber(L, Self(L).X);
        else if (len == 1 && key[0] == (byte)'Y') Raw.lua_pushnumber(L, Self(L).Y);
        else if (len == 5 && new ReadOnlySpan<byte>(key, 5).SequenceEqual("GetId"u8)) Raw.lua_pushcclosure(L, &GetId, 0);
        else Raw.lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The object, key and value arrive at 1, 2 and 3. Only X is stored; an assignment to another
    /// key has no effect.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NewIndex(nint L)
    {
        nuint len;
        byte* key = Raw.lua_tolstring(L, 2, &len);
        if (len == 1 && key[0] == (byte)'X') Self(L).X = Raw.lua_tonumberx(L, 3, null);
        return 0;
    }

    /// <summary>
    /// Runs as `__gc`, also when `lua_close` tears the state down, and drops the list's reference
    /// to the object.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(nint L)
    {
        Objects[*(int*)Raw.lua_touserdata(L, 1)] = null;
        return 0;
    }

    public void StaticAdd() => CallGlobal(Z("bench_add"u8));
    public void InstanceGetId() => CallGlobal(Z("bench_getid"u8));
    public void PropertyGetSet() => CallGlobal(Z("bench_getset"u8));
    public void StaticSetPosition() => CallGlobal(Z("bench_setposition"u8));
    public void StringBothWays() => CallGlobal(Z("bench_string"u8));

    /// <summary>
    /// Crosses into Lua once per iteration. With `N` at 1000 the sum is 499500 for the indexes plus
    /// 2000 for the added twos, 501500, so zero means the calls did not deliver.
    /// </summary>
    public void CallLuaAdd2()
    {
        long sum = 0;
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++)
        {
            Raw.lua_rawgeti(_L, Raw.LUA_REGISTRYINDEX, _add2Ref);
            Raw.lua_pushinteger(_L, i);
            Raw.lua_pushinteger(_L, 2);
            if (Raw.lua_pcallk(_L, 2, 1, 0, 0, 0) != 0) throw new InvalidOperationException();
            sum += Raw.lua_tointegerx(_L, -1, null);
            Raw.lua_settop(_L, -2);
        }
        if (sum == 0) throw new InvalidOperationException();
    }

    public void LuaThroughDelegate()
    {
        double sum = 0;
        var d = _delegate;
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++) sum += d(i, 2);
        if (sum == 0) throw new InvalidOperationException();
    }

    /// <summary>
    /// The delegate is checked apart from the script, because `verify` exercises only the globals
    /// and not the path from C# through the lambda.
    /// </summary>
    public void Verify()
    {
        Raw.lua_getglobal(_L, Z("verify"u8));
        if (Raw.lua_pcallk(_L, 0, 1, 0, 0, 0) != 0 || Raw.lua_toboolean(_L, -1) == 0) throw new InvalidOperationException("The floor bridge gives wrong results.");
        Raw.lua_settop(_L, -2);
        if (_delegate(1.5, 2) != 3.5) throw new InvalidOperationException();
    }

    public void Dispose() => Raw.lua_close(_L);

    /// <summary>Direct imports of the Lua C API from KeraLua's native library.</summary>
    internal static class Raw
    {
        private const string Lib = "lua54";
        public const int LUA_REGISTRYINDEX = -1001000;

        /// <summary>
        /// Skipping the GC transition suits only calls that return quickly and cannot run managed
        /// code, like these reads, pushes and pops. `lua_pcallk` and `lua_close` can enter the
        /// callbacks above, so they keep the normal transition.
        /// </summary>
        [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int i, int* isnum);
        [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(nint L, int i, int* isnum);
        [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(nint L, int i);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(nint L, long n);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(nint L);
        [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int i);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(nint L, int i);
        [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(nint L, int i, long n);
        [DllImport(Lib)] public static extern byte* lua_tolstring(nint L, int i, nuint* len);
        [DllImport(Lib)] public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);
        [DllImport(Lib)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
        [DllImport(Lib)] public static extern int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
        [DllImport(Lib)] public static extern nint luaL_newstate();
        [DllImport(Lib)] public static extern void luaL_openlibs(nint L);
        [DllImport(Lib)] public static extern void lua_close(nint L);
        [DllImport(Lib)] public static extern int luaL_ref(nint L, int t);
        [DllImport(Lib)] public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
        [DllImport(Lib)] public static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
        [DllImport(Lib)] public static extern int luaL_newmetatable(nint L, byte* name);
        [DllImport(Lib)] public static extern void luaL_setmetatable(nint L, byte* name);
        [DllImport(Lib)] public static extern void lua_setglobal(nint L, byte* name);
        [DllImport(Lib)] public static extern int lua_getglobal(nint L, byte* name);
        [DllImport(Lib)] public static extern void lua_setfield(nint L, int i, byte* name);
    }
}
