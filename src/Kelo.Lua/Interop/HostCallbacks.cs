using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kelo.Lua.Modules;
using Kelo.Lua.Native;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Interop;

/// <summary>
/// The one native entry point of every host function, and the one place a Lua error is raised.
/// </summary>
/// <remarks>
/// WARNING: <c>lua_error</c> long-jumps to the protected call that catches it, over every frame in
/// between. Raised from inside a managed <c>catch</c> or <c>finally</c> block it has hung the process.
/// So <see cref="Dispatch"/> runs the body inside its own try block and only reports "raise please"
/// (a negative count, the error value already pushed); <see cref="Entry"/> raises as its very last
/// statement, outside any try block, when no frame of the body is left on the native stack.
/// Every host function Lua can call is a C closure of <see cref="Entry"/> whose first upvalue is the
/// light-userdata id of its <see cref="CallbackCell"/>; nothing else in the layer calls <c>lua_error</c>.
/// </remarks>
internal static unsafe class HostCallbacks
{
    private static readonly object Gate = new();
    private static CallbackCell?[] s_cells = new CallbackCell?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_used;

    /// <summary>
    /// The native entry of every host function, for <c>lua_pushcclosure</c>: the native trampoline around
    /// <see cref="DispatchEntry"/> where there is one, else <see cref="Entry"/>.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int> EntryPointer = ChooseEntry();

    /// <summary>True when errors are raised by the native trampoline (no managed frame on the stack).</summary>
    public static bool RaisesOutsideManagedCode { get; private set; }

    private static delegate* unmanaged[Cdecl]<nint, int> ChooseEntry()
    {
        nint trampoline = RaiseTrampoline.TryBuild((nint)(delegate* unmanaged[Cdecl]<nint, int>)&DispatchEntry);
        RaisesOutsideManagedCode = trampoline != 0;
        return trampoline != 0 ? (delegate* unmanaged[Cdecl]<nint, int>)trampoline : &Entry;
    }

    /// <summary>The message handler used by every protected call from the host.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int> MessageHandlerPointer = &MessageHandler;

    /// <summary>Set by the environment's stress switch: a full managed GC after every host call.</summary>
    internal static volatile int StressCollectors;

    public static CallbackCell Register(CallbackCell cell)
    {
        lock (Gate)
        {
            int id;
            if (s_free.Count > 0) id = s_free.Pop();
            else
            {
                if (s_used == s_cells.Length)
                {
                    var grown = new CallbackCell?[s_cells.Length * 2];
                    Array.Copy(s_cells, grown, s_cells.Length);
                    Volatile.Write(ref s_cells, grown);
                }
                id = s_used++;
            }
            cell.Id = id;
            s_cells[id] = cell;
            return cell;
        }
    }

    public static void Release(CallbackCell cell)
    {
        lock (Gate)
        {
            if (cell.Id >= 0 && s_cells[cell.Id] == cell)
            {
                s_cells[cell.Id] = null;
                s_free.Push(cell.Id);
            }
            cell.Id = -1;
        }
    }

    /// <summary>Pushes a C closure of <see cref="Entry"/> for <paramref name="cell"/>. Stack: [-0, +1].</summary>
    public static void PushClosure(nint L, CallbackCell cell)
    {
        lua_pushlightuserdata(L, (void*)cell.Id);
        lua_pushcclosure(L, EntryPointer, 1);
    }

    /// <summary>Called by the native trampoline: runs the body; -1 means "the error value is pushed, raise it".</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DispatchEntry(nint L) => Dispatch(L);

    /// <summary>The fallback entry where there is no trampoline: raises as its very last statement.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Entry(nint L)
    {
        int results = Dispatch(L);
        return results >= 0 ? results : lua_error(L);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static CallbackCell CellOf(nint L)
    {
        int id = (int)(nint)lua_touserdata(L, UpvalueIndex(1));
        return Volatile.Read(ref s_cells)[id]!;
    }

    private static int Dispatch(nint L)
    {
        CallbackCell cell = CellOf(L);
        Exception failure;
        try
        {
#if DEBUG
            int entryTop = lua_gettop(L);
            int results = cell.Thunk(L, cell.Env);
            StackGuard.CheckResults(L, cell, entryTop, results);
#else
            int results = cell.Thunk(L, cell.Env);
#endif
            if (StressCollectors != 0 && cell.Env != null && cell.Env.Options.CollectAfterEachCall) Collect();
            return results;
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Outside the catch block: pushing the message allocates in Lua, and a Lua memory error
        // must not unwind through a managed catch.
        return PushError(L, cell, failure);
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Pushes the error value for <paramref name="e"/> ("where: Type: message") and returns -1.</summary>
    private static int PushError(nint L, CallbackCell cell, Exception e)
    {
        if (e is LuaRaiseException { ValueOnStack: true }) return -1;
        string text = e is LuaBindingException or LuaRaiseException ? e.Message : $"{e.GetType().FullName}: {e.Message}";
        cell.Env?.NoteHostException(e, text);
        luaL_where(L, 1);
        LuaStack.PushString(L, text);
        lua_concat(L, 2);
        return -1;
    }

    /// <summary>
    /// Message handler of the host's protected calls: leaves the error value as it is and records the
    /// traceback on the environment. Stack: [-0, +0] around the error value; never raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int MessageHandler(nint L)
    {
        try
        {
            CallbackCell cell = CellOf(L);
            luaL_traceback(L, L, null, 1);
            cell.Env.LastTraceback = LuaStack.ToStringRaw(L, -1) ?? "";
            lua_settop(L, -2);
        }
        catch
        {
            lua_settop(L, 1);
        }
        return 1;
    }

    private static readonly Dictionary<Func<KeraLua.Lua, int>, CallbackCell> ModuleCells = new();

    /// <summary>[-0, +1] Pushes a module function whose errors go through the trampoline; one cell per body, for the process.</summary>
    public static void PushModuleFunction(nint L, Func<KeraLua.Lua, int> body)
    {
        CallbackCell? cell;
        lock (ModuleCells)
        {
            if (!ModuleCells.TryGetValue(body, out cell))
            {
                cell = Register(new CallbackCell(null!, (state, _) => body(KeraLua.Lua.FromIntPtr(state)), body.Method.Name));
                ModuleCells[body] = cell;
            }
        }
        PushClosure(L, cell);
    }

    internal static int CountLive()
    {
        lock (Gate) return s_used - s_free.Count;
    }
}
