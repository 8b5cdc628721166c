using System.Collections.Concurrent;
using Kelo.Lua.Interop;
using Kelo.Lua.Modules;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

/// <summary>
/// One Lua state with the standard libraries, the built-in modules, custom module loaders, the
/// exported host types and the host objects handed to it.
/// </summary>
/// <remarks>
/// Everything but <see cref="LuaHandle"/> finalization runs on the thread that created the
/// environment (the main thread). Every call into Lua is a protected call with a traceback handler;
/// after every call, successful or not, the Lua stack is as it was before. Handles collected without
/// <see cref="LuaHandle.Dispose"/> only queue their reference; <see cref="Tick"/> releases the queue.
/// </remarks>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _state;
    private readonly nint _L;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _releasedReferences = new();
    private readonly List<CallbackCell> _cells = new();
    private readonly int _messageHandlerRef;
    private int _liveReferences;
    private bool _disposed;
    private Exception? _lastHostException;
    private string? _lastHostExceptionText;

    /// <summary>Creates an environment with the standard libraries and every built-in module.</summary>
    public LuaEnv(LuaEnvOptions? options = null)
    {
        Options = options ?? LuaEnvOptions.Default;
        _ownerThread = Environment.CurrentManagedThreadId;
        _state = new KeraLua.Lua(openLibs: true);
        _L = _state.Handle;
        if (Options.CollectAfterEachCall) Interlocked.Increment(ref HostCallbacks.StressCollectors);

        BuiltinModules.Install(_state);
        // The handler finds its environment through a cell like any host function.
        CallbackCell handlerCell = NewCell("message handler", static (_, _) => 0);
        lua_pushlightuserdata(_L, (void*)handlerCell.Id);
        lua_pushcclosure(_L, HostCallbacks.MessageHandlerPointer, 1);
        _messageHandlerRef = Ref();

        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        Globals = new LuaTable(this, Ref());
        InitObjects();
        InstallSearcher();
    }

    /// <summary>The switches this environment was created with.</summary>
    public LuaEnvOptions Options { get; }

    /// <summary>The global table (<c>_G</c>).</summary>
    public LuaTable Globals { get; }

    /// <summary>
    /// The KeraLua state underneath, for module openers and hand-written Lua C functions. Leave its
    /// stack as you found it.
    /// </summary>
    public KeraLua.Lua State
    {
        get
        {
            ThrowIfDisposed();
            return _state;
        }
    }

    /// <summary>The native <c>lua_State*</c>.</summary>
    public nint Handle => _L;

    public bool IsDisposed => _disposed;

    /// <summary>The height of the main Lua stack; the same before and after every call of this layer.</summary>
    public int StackTop
    {
        get
        {
            ThrowIfDisposed();
            return lua_gettop(_L);
        }
    }

    /// <summary>Kilobytes of memory in use by Lua.</summary>
    public double MemoryKilobytes
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(_L, LUA_GCCOUNT, 0) + lua_gc(_L, LUA_GCCOUNTB, 0) / 1024.0;
        }
    }

    internal string? LastTraceback;

    /// <summary>
    /// Loads and runs <paramref name="code"/> as a chunk named <paramref name="chunkName"/> and returns
    /// every value it returned (an empty array for none).
    /// </summary>
    /// <exception cref="LuaScriptException">The chunk did not compile or raised an error.</exception>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoChunk(LuaStack.Utf8Bytes(code), chunkName);
    }

    /// <summary>Loads and runs the bytes of a chunk and returns every value it returned.</summary>
    /// <exception cref="LuaScriptException">The chunk did not compile or raised an error.</exception>
    public object?[] DoChunk(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfWrongThread();
        int top = lua_gettop(_L);
        PushMessageHandler();
        LoadOrThrow(chunk, chunkName, top);
        return CallAndCollect(top, 0);
    }

    /// <summary>Compiles a chunk without running it; the function runs it.</summary>
    /// <exception cref="LuaScriptException">The chunk did not compile.</exception>
    public LuaFunc Load(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        ThrowIfWrongThread();
        int top = lua_gettop(_L);
        LoadOrThrow(chunk, chunkName, top);
        return new LuaFunc(this, Ref());
    }

    /// <summary>Compiles a chunk of text without running it.</summary>
    public LuaFunc Load(string code, string chunkName = "chunk") => Load(LuaStack.Utf8Bytes(code), chunkName);

    private void LoadOrThrow(ReadOnlySpan<byte> chunk, string chunkName, int top)
    {
        int status = LoadBuffer(_L, chunk, chunkName);
        if (status != LUA_OK)
        {
            string message = LuaStack.ToStringRaw(_L, -1) ?? "(load error)";
            lua_settop(_L, top);
            throw new LuaScriptException(message, "");
        }
    }

    /// <summary>[-0, +1] luaL_loadbufferx with this environment's chunk mode; the status as Lua gives it.</summary>
    internal int LoadBuffer(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = LuaStack.CString(chunkName);
        byte* mode = stackalloc byte[3];
        mode[0] = (byte)(Options.AllowBinaryChunks ? 'b' : 't');
        mode[1] = (byte)(Options.AllowBinaryChunks ? 't' : 0);
        mode[2] = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            byte empty = 0;
            return luaL_loadbufferx(L, p == null ? &empty : p, (nuint)chunk.Length, n, mode);
        }
    }

    /// <summary>
    /// Stack on entry: [top] message handler, function, <paramref name="nargs"/> arguments. Calls, collects
    /// every result, and leaves the stack at <paramref name="top"/>.
    /// </summary>
    internal object?[] CallAndCollect(int top, int nargs)
    {
        CallOrThrow(top, nargs, LUA_MULTRET);
        int n = lua_gettop(_L) - (top + 1);
        if (n == 0)
        {
            lua_settop(_L, top);
            return Array.Empty<object?>();
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToValue(_L, top + 2 + i);
        lua_settop(_L, top);
        return results;
    }

    /// <summary>
    /// Stack on entry: [top] message handler, function, arguments. On success the results follow the
    /// handler (at <paramref name="top"/> + 2 on); on error the stack is back at <paramref name="top"/>
    /// and a <see cref="LuaScriptException"/> is thrown.
    /// </summary>
    internal void CallOrThrow(int top, int nargs, int nresults)
    {
        if (Options.FullLuaCollectBeforeEachCall) lua_gc(_L, LUA_GCCOLLECT, 0);
        int status = lua_pcallk(_L, nargs, nresults, top + 1, 0, 0);
        if (status != LUA_OK) ThrowError(top);
        if (Options.CollectAfterEachCall)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>The error value is on top of the stack; builds the exception and resets the stack to <paramref name="top"/>.</summary>
    internal void ThrowError(int top)
    {
        string message = ErrorText(_L, -1);
        string traceback = LastTraceback ?? "";
        LastTraceback = null;
        Exception? inner = null;
        if (_lastHostException != null && _lastHostExceptionText != null && message.EndsWith(_lastHostExceptionText, StringComparison.Ordinal))
            inner = _lastHostException;
        _lastHostException = null;
        _lastHostExceptionText = null;
        lua_settop(_L, top);
        throw new LuaScriptException(message, traceback, inner);
    }

    private static string ErrorText(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaStack.ToStringRaw(L, idx) ?? "";
        if (t == LUA_TNUMBER) return LuaStack.NumberText(L, idx);
        if (t == LUA_TNIL) return "nil";
        return $"(error object is a {LuaStack.TypeName(t)} value)";
    }

    internal void NoteHostException(Exception e, string text)
    {
        _lastHostException = e;
        _lastHostExceptionText = text;
    }

    /// <summary>[-0, +1] Pushes the traceback message handler.</summary>
    internal void PushMessageHandler() => lua_rawgeti(_L, LUA_REGISTRYINDEX, _messageHandlerRef);

    /// <summary>
    /// Releases the references of handles that were collected without being disposed, and drops
    /// delegate cache entries whose delegates are gone. Call it on the main thread now and then
    /// (the host does it on a fixed cadence); it is cheap when there is nothing to release.
    /// </summary>
    public void Tick()
    {
        ThrowIfWrongThread();
        while (_releasedReferences.TryDequeue(out int reference)) Unref(reference);
        TickDelegates();
    }

    /// <summary>[-1, +0] Pops the top value into a new registry reference.</summary>
    internal int Ref()
    {
        int r = luaL_ref(_L, LUA_REGISTRYINDEX);
        if (r > 0) _liveReferences++;
        return r;
    }

    internal void Unref(int reference)
    {
        if (reference <= 0 || _disposed) return;
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        _liveReferences--;
    }

    /// <summary>Called by a handle's finalizer or by a dispose on another thread: queue, never touch Lua.</summary>
    internal void QueueRelease(int reference)
    {
        if (reference > 0 && !_disposed) _releasedReferences.Enqueue(reference);
    }

    /// <summary>Called by <see cref="LuaHandle.Dispose"/>: release now on the main thread, else queue.</summary>
    internal void Release(int reference)
    {
        if (Environment.CurrentManagedThreadId == _ownerThread) Unref(reference);
        else QueueRelease(reference);
    }

    /// <summary>
    /// A cell for a member group. A single overload's cell starts with a stub that compiles the body on
    /// the first call and then puts the compiled body in the cell itself, so later calls skip a hop.
    /// </summary>
    internal CallbackCell NewCell(Binding.OverloadSet group)
    {
        if (!group.IsSingle) return NewCell(group.Name, group.Thunk);
        var overload = group.Overloads[0];
        CallbackCell cell = NewCell(group.Name, static (_, _) => 0);
        cell.Thunk = (L, env) =>
        {
            LuaThunk compiled = overload.Thunk;
            cell.Thunk = compiled;
            return compiled(L, env);
        };
        return cell;
    }

    internal CallbackCell NewCell(string name, LuaThunk thunk)
    {
        var cell = HostCallbacks.Register(new CallbackCell(this, thunk, name));
        _cells.Add(cell);
        return cell;
    }

    /// <summary>Registry references held by this layer (handles, metatables, caches).</summary>
    internal int LiveReferenceCount => _liveReferences;

    /// <summary>Registry references waiting for the next <see cref="Tick"/>.</summary>
    internal int QueuedReferenceCount => _releasedReferences.Count;

    /// <summary>Counts registry entries that hold a value other than an integer (integers are luaL_ref's free list).</summary>
    internal int CountRegistryValues()
    {
        ThrowIfWrongThread();
        int top = lua_gettop(_L);
        int count = 0;
        lua_pushnil(_L);
        while (lua_next(_L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(_L, -1) != LUA_TNUMBER) count++;
            lua_settop(_L, -2);
        }
        lua_settop(_L, top);
        return count;
    }

    internal void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaEnv));
    }

    internal void ThrowIfWrongThread()
    {
        ThrowIfDisposed();
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("A Lua environment is used only on the thread that created it.");
    }

    /// <summary>Closes the Lua state (running every pending <c>__gc</c>); handles become unusable. Idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        ThrowIfWrongThread();
        _state.Dispose();
        _disposed = true;
        _releasedReferences.Clear();
        foreach (var cell in _cells) HostCallbacks.Release(cell);
        _cells.Clear();
        DisposeObjects();
        if (Options.CollectAfterEachCall) Interlocked.Decrement(ref HostCallbacks.StressCollectors);
    }
}
