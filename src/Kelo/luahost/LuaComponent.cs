using Kelo.Framework.Components;
using Kelo.Framework.Logging;
using Kelo.Lua;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Owns the game's one Lua environment: creates it when the component comes to life, hooks the script
/// loader into <c>require</c>, caches plain script bytes, runs the main module, forwards the application's
/// focus, pause and quit notices to global Lua functions, ticks the environment on an interval and disposes
/// of it when destroyed.
/// </summary>
/// <remarks>
/// Order: Awake creates the environment (after the framework registration); every Update adds the frame's
/// unscaled time and ticks the environment when the interval is reached; the quit notice reaches Lua before
/// OnDestroy clears the caches and disposes of the environment.
/// </remarks>
[LuaExport]
public sealed class LuaComponent : FrameworkComponent
{
    /// <summary>Seconds of unscaled time since the last environment tick.</summary>
    public float m_LastOperationElapse;

    /// <summary>Period of the environment tick in seconds; a negative value switches the tick off.</summary>
    public float m_UnloadUnusedAssetsInterval = 60.0f;

    private LuaEnv? m_Lua;
    private readonly Dictionary<string, byte[]> m_Scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<int, List<Action<object?>>> eventPool = new();

    /// <summary>The environment; null before the component comes to life and after it is destroyed.</summary>
    public LuaEnv? Env => m_Lua;

    /// <summary>Number of cached scripts (diagnostics and tests).</summary>
    [LuaHidden]
    public int CachedScriptCount => m_Scripts.Count;

    /// <summary>Handlers subscribed to <paramref name="eventId"/> through <see cref="Subscribe"/>.</summary>
    [LuaHidden]
    public int SubscriberCount(int eventId) => eventPool.TryGetValue(eventId, out var list) ? list.Count : 0;

    protected override void OnAwake()
    {
        base.OnAwake();
        m_Lua = GameLuaEnvironment.Create();
        m_Lua.AddLoader(Loader);
    }

    /// <summary>Runs the main module "kelo_lua.main", then its global "ClientInit" when it defines one.</summary>
    public void Initialize()
    {
        StartLua("kelo_lua.main");
        CallGlobal("ClientInit");
    }

    /// <summary>
    /// Runs a script module given in dotted or slashed form. Returns null when it was not found or failed,
    /// the value when the chunk returned one, otherwise the array of every returned value.
    /// </summary>
    public object? StartLua(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return LuaLoader.CallScript(fileName.Replace('.', '/'));
    }

    /// <summary>The plain bytes of a script: from the cache, else loaded (and cached); null when not found.</summary>
    public byte[]? GetScripts(string fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        var path = fn.Replace('.', '/');
        if (m_Scripts.TryGetValue(path, out var cached)) return cached;

        var bytes = LuaLoader.LoadScript(path);
        if (bytes is not null)
        {
            AddScripts(path, bytes);
            return bytes;
        }

        Log.Error("not find " + path);
        return null;
    }

    /// <summary>Stores <paramref name="bytes"/> under <paramref name="AssetName"/>, replacing an existing entry.</summary>
    public void AddScripts(string AssetName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(AssetName);
        ArgumentNullException.ThrowIfNull(bytes);
        m_Scripts[AssetName] = bytes;
    }

    /// <summary>Removes the entry stored under exactly <paramref name="path"/>.</summary>
    public void removeScripts(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        m_Scripts.Remove(path);
    }

    /// <summary>
    /// Forgets the cached script stored under exactly <paramref name="releativePath"/> (no dot conversion) and
    /// tells the scripts through "luahotload"; reloading the module is the script's business.
    /// </summary>
    public void HotReLoad(string releativePath)
    {
        ArgumentNullException.ThrowIfNull(releativePath);
        m_Scripts.Remove(releativePath);
        CallGlobal("luahotload", releativePath);
    }

    /// <summary>Adds <paramref name="handler"/> to the handlers of <paramref name="EventID"/> unless it is there already.</summary>
    public void Subscribe(int EventID, Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!eventPool.TryGetValue(EventID, out var list))
        {
            list = new List<Action<object?>>();
            eventPool.Add(EventID, list);
        }
        if (!list.Contains(handler)) list.Add(handler);
    }

    /// <summary>Removes <paramref name="handler"/> from <paramref name="EventID"/>; the id goes when its last handler does.</summary>
    public void UnSubscribe(int EventID, Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!eventPool.TryGetValue(EventID, out var list)) return;
        list.Remove(handler);
        if (list.Count == 0) eventPool.Remove(EventID);
    }

    /// <summary>Part of the script interface; it dispatches nothing (scripts use the event bus bridge).</summary>
    public void Fire(int EventId, object? UserData)
    {
    }

    /// <summary>
    /// Runs <paramref name="stringCode"/> as a chunk named <paramref name="file"/>. Returns null, the single value
    /// or the array of values; when the chunk fails, its full error text (message and traceback) instead.
    /// </summary>
    public object? DoString(string stringCode, string file = "code")
    {
        ArgumentNullException.ThrowIfNull(stringCode);
        var env = m_Lua ?? throw new ObjectDisposedException(nameof(LuaComponent), "The Lua environment is gone.");
        try
        {
            return LuaResults.Shape(env.DoString(stringCode, file));
        }
        catch (LuaScriptException e)
        {
            return e.FullText;
        }
    }

    protected override void Update()
    {
        base.Update();
        m_LastOperationElapse += World.Time.UnscaledDeltaTime;
        if (m_UnloadUnusedAssetsInterval >= 0f && m_LastOperationElapse >= m_UnloadUnusedAssetsInterval)
        {
            m_Lua?.Tick();
            m_LastOperationElapse = 0f;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        if (m_Lua is not null) CallGlobal("OnApplicationFocus", hasFocus);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        base.OnApplicationPause(pauseStatus);
        if (m_Lua is not null) CallGlobal("OnApplicationPause", pauseStatus);
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        if (m_Lua is not null) CallGlobal("OnApplicationQuit");
    }

    protected override void OnDestroying()
    {
        m_Scripts.Clear();
        eventPool.Clear();
        // Handles collected now queue their references; the environment releases them as it goes.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (m_Lua is not null)
        {
            m_Lua.Dispose();
            m_Lua = null;
        }
        base.OnDestroying();
    }

    /// <summary>The custom loader <c>require</c> asks first: the module's plain bytes, or null to go on searching.</summary>
    private byte[]? Loader(string filepath) => GetScripts(filepath);

    // Globals are looked up anew at every call; the transient handle is released at once.
    private void CallGlobal(string name, params object?[] args)
    {
        var env = m_Lua;
        if (env is null || !env.Globals.TryGetFunction(name, out var function)) return;
        using (function)
        {
            function.Call(args);
        }
    }
}
