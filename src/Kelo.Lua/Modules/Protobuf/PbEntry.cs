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
/// WARNING: <c>lua_error</c> long-jumps over every frame up to the protected call that catches it.
/// Raised from inside a managed catch or finally block it has hung the process, so the body runs
/// inside a try block that only records the failure; the error value is built after the try block
/// and <c>lua_error</c> is the last statement of <see cref="Dispatch"/>, with no frame of the body
/// left on the native stack.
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

    /// <summary>Pushes the Lua function running body <paramref name="id"/>. Stack: [-0, +1].</summary>
    public static void Push(IntPtr l, int id)
    {
        lua_pushinteger(l, id);
        lua_pushcclosure(l, &Dispatch, 1);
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
        return lua_error(l);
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

    /// <summary>Pushes "where: bad argument #n to 'f' (detail)" or "where: message", like luaL_argerror/luaL_error.</summary>
    private static void PushMessage(IntPtr l, PbError e)
    {
        string text = e.Message;
        if (e.Argument > 0)
        {
            int arg = e.Argument;
            LuaDebug ar;
            if (lua_getstack(l, 0, &ar) == 0)
            {
                text = $"bad argument #{arg} ({e.Message})";
            }
            else
            {
                lua_getinfo(l, "n", &ar);
                string? name = ar.Name == null ? null : Marshal.PtrToStringUTF8((IntPtr)ar.Name);
                string what = ar.NameWhat == null ? "" : Marshal.PtrToStringUTF8((IntPtr)ar.NameWhat) ?? "";
                if (what == "method") arg--;
                text = what == "method" && arg == 0
                    ? $"calling '{name}' on bad self ({e.Message})"
                    : $"bad argument #{arg} to '{name ?? "?"}' ({e.Message})";
            }
        }
        luaL_where(l, 1);
        string where = ToText(l, -1);
        Pop(l, 1);
        PushText(l, where + text);
    }
}
