/*
 * Binds the Lua 5.4 C API for callers that work on a raw lua_State pointer, passed as L. The
 * constants repeat values from Lua's C headers and must match the native library. The functions
 * hold no state here: they work on the Lua stack of L, so callers must keep track of what each one
 * pushes and pops. Imports fall into two groups, those that skip the GC transition and those that
 * make an ordinary one, and a new import must go in the right group.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelo.Lua.Native;

/// <summary>
/// Direct imports of the Lua C API from the native library that ships inside the KeraLua package.
/// </summary>
/// <remarks>
/// WARNING: the calls marked <see cref="SuppressGCTransitionAttribute"/> skip the GC transition, which
/// is only sound for calls that are short, never allocate in Lua (an allocation may run a finalizer,
/// which calls back into managed code) and never raise a Lua error. Keep new imports without the
/// attribute unless they meet all three.
/// </remarks>
internal static unsafe class LuaApi
{
    /// <summary>
    /// The runtime adds the platform's prefix and extension when it looks for the library, such as
    /// lua54.dll or liblua54.so.
    /// </summary>
    public const string Library = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, placed below every real stack index; 1000000 is Lua's stack limit.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Differs from any reference luaL_ref returns, so it can mark "no reference"; luaL_unref
    /// ignores it.
    /// </summary>
    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns when the value it pops is nil.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// The type of an index that holds nothing, which tells a missing argument from an explicit
    /// nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    /// <summary>
    /// The remainder in bytes beyond LUA_GCCOUNT's kilobytes: 25 and 512 mean 25 * 1024 + 512 =
    /// 26112 bytes.
    /// </summary>
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index, so upvalue 1 is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // ---- no allocation, no error: safe without a GC transition ----

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(nint L);

    /// <summary>
    /// Fills with nil when growing and drops values when shrinking; an idx of -2 pops one value.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(nint L, int idx);

    /// <summary>
    /// With five values on the stack, -1 becomes 5, which stays right after further pushes;
    /// pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(nint L, int idx);

    /// <summary>
    /// Pushing does not grow the stack, so callers needing many slots must call lua_checkstack
    /// first.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(nint L, int idx);

    /// <summary>
    /// With n = 1 the top value moves down to idx, turning a b c into c a b.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(nint L, int idx, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(nint L, int fromidx, int toidx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// Accepts floats and strings with an exact integer value: 3.0 gives 3, while 3.5 gives 0 and
    /// clears isnum.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(nint L, int idx, int* isnum);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(nint L, int idx);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(nint L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(nint L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_topointer(nint L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(nint L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(nint L, int idx1, int idx2);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(nint L, double n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(nint L, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(nint L, int b);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(nint L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(nint L, void* p);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(nint L, int idx, long n);

    /// <summary>
    /// Replaces the key on top of the stack with its value, without consulting metamethods.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(nint L, int idx);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(nint L, int idx);

    // ---- may allocate (and so run finalizers) or raise: ordinary transitions ----

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint luaL_newstate();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(nint L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(nint L);

    /// <summary>
    /// Does not return: it raises the value on top of the stack as the error.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_error(nint L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(nint L, int n);

    /// <summary>
    /// Turns a number into a string in place, which confuses lua_next if done to a key during a
    /// traversal. The pointer holds only while Lua keeps the string alive, and the bytes may
    /// include zeros, so use len.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and stores them as the upvalues that UpvalueIndex addresses.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    /// <summary>
    /// Pops the metatable. Its __gc field must already be set, or Lua does not mark the object for
    /// finalization.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(nint L, int objindex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(nint L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(nint L, int idx, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(nint L, int t);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(nint L, int t, int r);

    /// <summary>
    /// Compiles without running, leaving either the function or an error message on the stack.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the function and its arguments; on failure a single error value replaces the results.
    /// An errfunc of 0 means no message handler, and a k of 0 no continuation.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);

    /// <summary>
    /// Variadic in C; the one extra int is ignored by the collect and count requests.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(nint L, int what, int arg);

    /// <summary>
    /// The text is pushed on L while the stack described is that of L1, so one thread can report on
    /// another.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(nint L, nint L1, byte* msg, int level);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_where(nint L, int lvl);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_concat(nint L, int n);

    /// <summary>Raises "invalid key to 'next'" for a key that is not in the table: callers pass keys from the table.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(nint L, int idx);
}
