using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>A module function body: reads its arguments from the stack, returns the result count.</summary>
internal delegate int PbBody(IntPtr l);

/// <summary>
/// The one native entry point of every protobuf module function: a C function whose first upvalue
/// says which body to run.
/// </summary>
/// <remarks>
/// WARNING: no Lua error is ever raised from C# here. <c>lua_error</c> long-jumps over the managed
/// frames between it and the protected call that catches it; .NET cannot unwind that on Linux and
/// macOS (the runtime keeps records of the skipped frames, and the next managed exception on the
/// thread aborted the process in our tests). So a body that fails makes <see cref="Dispatch"/>
/// return the pair (<c>ErrorMarker</c>, error value), and every function scripts see is a small
/// Lua closure around the C function which turns that pair into <c>error(value, 0)</c>. Messages
/// get their "chunk:line:" prefix and "bad argument" wording here, from the caller of the closure.
/// </remarks>
internal static unsafe class PbEntry
{
    private static readonly object Gate = new();
    private static PbBody[] _bodies = new PbBody[64];
    private static int _count;

    /// <summary>Registers <paramref name="body"/> once; the returned id is pushed with <see cref="Push"/>.</summary>
    public static int Add(PbBody body)
    {
        lock (Gate)
        {
            if (_count == _bodies.Length) Array.Resize(ref _bodies, _count * 2);
            _bodies[_count] = body;
            return _count++;
        }
    }

    private static readonly byte* ErrorMarker = (byte*)NativeMemory.AllocZeroed(1);
    private static readonly byte* WrapperKey = (byte*)NativeMemory.AllocZeroed(1);
    private static readonly byte* ClosuresKey = (byte*)NativeMemory.AllocZeroed(1);

    private const string WrapperChunk = """
        local marker = ...
        local error, select = error, select
        local function pass(...)
          if ... == marker then error((select(2, ...)), 0) end
          return ...
        end
        return function(f)
          return function(...) return pass(f(...)) end
        end
        """;

    /// <summary>Pushes the Lua function running body <paramref name="id"/>. Stack: [-0, +1].</summary>
    /// <remarks>
    /// One closure per body and Lua state, so a function reached by two names is the same value
    /// (<c>st.setdefault == pb.state</c>, <c>conv.decode_int32 == conv.encode_int32</c>).
    /// </remarks>
    public static void Push(IntPtr l, int id)
    {
        if (lua_rawgetp(l, RegistryIndex, ClosuresKey) != TTable)
        {
            Pop(l, 1);
            lua_createtable(l, 64, 0);
            lua_pushvalue(l, -1);
            lua_rawsetp(l, RegistryIndex, ClosuresKey);
        }
        if (lua_rawgeti(l, -1, id) == TFunction)
        {
            Remove(l, -2);
            return;
        }
        Pop(l, 1);
        PushWrapperFactory(l);
        lua_pushinteger(l, id);
        lua_pushcclosure(l, &Dispatch, 1);
        if (PCall(l, 1, 1) != 0) throw new InvalidOperationException("pb: wrapping a function failed: " + ToText(l, -1));
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, id);
        Remove(l, -2);
    }

    private static void PushWrapperFactory(IntPtr l)
    {
        if (lua_rawgetp(l, RegistryIndex, WrapperKey) == TFunction) return;
        Pop(l, 1);
        byte[] chunk = System.Text.Encoding.UTF8.GetBytes(WrapperChunk);
        fixed (byte* p = chunk)
        {
            if (luaL_loadbufferx(l, p, (nuint)chunk.Length, "=pb", "t") != 0)
                throw new InvalidOperationException("pb: wrapper chunk failed to load: " + ToText(l, -1));
        }
        lua_pushlightuserdata(l, ErrorMarker);
        if (PCall(l, 1, 1) != 0) throw new InvalidOperationException("pb: wrapper chunk failed: " + ToText(l, -1));
        lua_pushvalue(l, -1);
        lua_rawsetp(l, RegistryIndex, WrapperKey);
    }

    /// <summary>Sets <c>t[name]</c> (t on top of the stack) to the function running <paramref name="id"/>.</summary>
    public static void SetFunction(IntPtr l, string name, int id)
    {
        Push(l, id);
        SetField(l, -2, name);
    }

    /// <summary>Runs body <paramref name="id"/> directly (its exceptions propagate to the caller).</summary>
    public static int Invoke(int id, IntPtr l) => _bodies[id](l);

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr l)
    {
        PbError? failure = Run(l, out int results);
        if (failure == null) return results;
        if (!failure.ValueOnStack) PushMessage(l, failure);
        lua_pushlightuserdata(l, ErrorMarker);
        Insert(l, -2);
        return 2;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static PbError? Run(IntPtr l, out int results)
    {
        results = 0;
        try
        {
            int id = (int)lua_tointegerx(l, UpvalueIndex(1), null);
            results = _bodies[id](l);
            return null;
        }
        catch (PbError e)
        {
            return e;
        }
        catch (Exception e)
        {
            return PbError.Plain($"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// The "module.field" name of the function at <paramref name="ar"/> found in package.loaded
    /// (what the auxiliary library reports when the call has no name, e.g. a tail call).
    /// </summary>
    private static string? GlobalName(IntPtr l, LuaDebug* ar)
    {
        int top = lua_gettop(l);
        string? found = null;
        lua_getinfo(l, "f", ar);
        int fn = lua_gettop(l);
        if (GetField(l, RegistryIndex, "_LOADED") == TTable)
        {
            int loaded = lua_gettop(l);
            lua_pushnil(l);
            while (found == null && lua_next(l, loaded) != 0)
            {
                if (lua_type(l, -2) == TString && lua_type(l, -1) == TTable)
                {
                    int module = lua_gettop(l);
                    lua_pushnil(l);
                    while (lua_next(l, module) != 0)
                    {
                        if (lua_rawequal(l, -1, fn) != 0 && lua_type(l, -2) == TString)
                        {
                            string modName = ToText(l, module - 1);
                            string field = ToText(l, -2);
                            found = modName == "_G" ? field : modName + "." + field;
                            Pop(l, 2);
                            break;
                        }
                        Pop(l, 1);
                    }
                }
                Pop(l, 1);
                if (found != null) Pop(l, 1);
            }
        }
        lua_settop(l, top);
        return found;
    }

    /// <summary>Pushes "where: bad argument #n to 'f' (detail)" or "where: message", like luaL_argerror/luaL_error.</summary>
    private static void PushMessage(IntPtr l, PbError e)
    {
        string text = e.Message;
        if (e.Argument > 0)
        {
            int arg = e.Argument;
            LuaDebug ar;
            // Level 0 is this C function, level 1 the Lua closure the script called.
            if (lua_getstack(l, 1, &ar) == 0)
            {
                text = $"bad argument #{arg} ({e.Message})";
            }
            else
            {
                lua_getinfo(l, "n", &ar);
                string? name = ar.Name == null ? null : Marshal.PtrToStringUTF8((IntPtr)ar.Name);
                string what = ar.NameWhat == null ? "" : Marshal.PtrToStringUTF8((IntPtr)ar.NameWhat) ?? "";
                if (what == "method") arg--;
                name ??= GlobalName(l, &ar);
                text = what == "method" && arg == 0
                    ? $"calling '{name}' on bad self ({e.Message})"
                    : $"bad argument #{arg} to '{name ?? "?"}' ({e.Message})";
            }
        }
        luaL_where(l, 2);
        string where = ToText(l, -1);
        Pop(l, 1);
        PushText(l, where + text);
    }
}
