using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Prefabs;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Resources;

/// <summary>
/// The resource manager: where assets come from (editor folder or packaged streaming assets), the current variant,
/// and asynchronous asset loading by name with priority, callbacks on the main thread, durations and status codes.
/// </summary>
/// <remarks>
/// Order of one load:
/// 1. <see cref="LoadAsset(string, Type?, int, LoadAssetCallbacks, object?)"/> queues the request and returns; no callback ever runs inside it;
/// 2. in the manager's frame step the waiting requests with the highest priority (then the earliest) start, at most
///    <see cref="LoadAgentCount"/> at a time; a start finds the file (editor folder, or the packaged list) and reads
///    its bytes on a pool thread;
/// 3. in a later frame step (step 8 of <see cref="FrameworkUpdateOrder"/>) the loads whose files were read are
///    finished in priority order: the bytes are checked against the list (package mode), decoded on the main thread
///    and the success or failure callback runs. Decoded assets are cached by name and variant, so a second load of
///    the same asset reads nothing and answers in the next frame step.
/// Durations are measured with <see cref="TimeProvider"/> from the request to the callback.
/// </remarks>
public sealed class ResourceComponent : FrameworkComponent
{
    private readonly List<LoadRequest> _waiting = [];
    private readonly ConcurrentQueue<LoadRequest> _read = new();
    private readonly List<LoadRequest> _finishing = [];
    private readonly Dictionary<(string Name, string? Variant), object> _cache = [];
    private readonly HashSet<string> _resolving = new(StringComparer.Ordinal);
    private readonly ResolverAdapter _resolver;
    private readonly ConcurrentQueue<Action> _initCompletions = new();
    private ResourceList? _list;
    private int _reading;
    private long _sequence;
    private bool _initializing;

    public ResourceComponent()
    {
        _resolver = new ResolverAdapter(this);
    }

    /// <summary>The resource mode (set by the boot scene before start). Editor mode is <see cref="BaseComponent.EditorResourceMode"/>.</summary>
    public ResourceMode ResourceMode { get; set; } = ResourceMode.Package;

    /// <summary>
    /// The folder that contains "Assets" in editor mode (the project's game/ folder): asset names such as
    /// "Assets/BundleResources/UI/Foo.png" are files below it.
    /// </summary>
    public string? EditorAssetRoot { get; set; }

    /// <summary>The read-only resources folder of package mode; the streaming assets directory when not set.</summary>
    public string? ReadOnlyPath { get; set; }

    /// <summary>The packaged resource list's file name inside <see cref="ReadOnlyPath"/>.</summary>
    public string ResourceListFileName { get; set; } = "ResourceList.json";

    /// <summary>Loads textures and sprite atlases; set by the program (the backend's renderer).</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Loads sound clips; set by the program (the backend's audio device).</summary>
    public IAudioDevice? AudioDevice { get; set; }

    /// <summary>The clock of load durations.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>How many files are read at the same time (at least 1).</summary>
    public int LoadAgentCount { get; set; } = 4;

    /// <summary>The variant asked for first in package mode ("zh-cn", "en-us"), or null.</summary>
    public string? CurrentVariant { get; private set; }

    /// <summary>True in editor resource mode (the base component's switch): assets are read straight from <see cref="EditorAssetRoot"/>.</summary>
    public bool IsEditorMode => ComponentDirectory?.GetComponent<BaseComponent>()?.EditorResourceMode ?? false;

    /// <summary>True once loads can be served: always in editor mode, after <see cref="InitResources(Action)"/> otherwise.</summary>
    public bool IsResourceReady => IsEditorMode || _list is not null;

    /// <summary>The packaged list, once read.</summary>
    public ResourceList? ResourceList => _list;

    /// <summary>Loads asked for and not yet answered.</summary>
    public int LoadingAssetCount => _waiting.Count + _reading + _finishing.Count;

    public string ReadOnlyDirectory => ReadOnlyPath ?? AppInfo.StreamingAssetsPath;

    public void SetCurrentVariant(string? currentVariant) => CurrentVariant = string.IsNullOrEmpty(currentVariant) ? null : currentVariant;

    /// <summary>Reads and checks the packaged resource list; <paramref name="onComplete"/> runs on the main thread. A failure is logged.</summary>
    public void InitResources(Action onComplete) => InitResources(onComplete, null);

    /// <summary>
    /// Reads and checks the packaged resource list off the main thread. On success <paramref name="onComplete"/> runs
    /// in a later frame step; on failure (missing or corrupt list, a listed file missing or of the wrong length) the
    /// error is logged and <paramref name="onFailure"/> runs with the reason; <paramref name="onComplete"/> does not.
    /// In editor mode nothing is read and <paramref name="onComplete"/> runs in the next frame step.
    /// </summary>
    public void InitResources(Action onComplete, Action<string>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_initializing)
            throw new InvalidOperationException("The resources are being initialised already.");
        if (IsEditorMode)
        {
            _initCompletions.Enqueue(onComplete);
            return;
        }

        _initializing = true;
        string path = Path.Combine(ReadOnlyDirectory, ResourceListFileName);
        Task.Run(() =>
        {
            try
            {
                ResourceList list = ResourceList.Load(path);
                _initCompletions.Enqueue(() =>
                {
                    _list = list;
                    _initializing = false;
                    Log.Info("Resource list '{0}' read: {1} resources.", path, list.Count);
                    onComplete();
                });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _initCompletions.Enqueue(() =>
                {
                    _initializing = false;
                    Log.Error("Init resources failed: {0}", e.Message);
                    onFailure?.Invoke(e.Message);
                });
            }
        });
    }

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks) => LoadAsset(assetName, null, 0, callbacks, null);

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData) => LoadAsset(assetName, null, 0, callbacks, userData);

    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks callbacks, object? userData) => LoadAsset(assetName, assetType, 0, callbacks, userData);

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData) => LoadAsset(assetName, null, priority, callbacks, userData);

    /// <summary>
    /// Loads the asset named <paramref name="assetName"/> (see the order in the remarks). A higher
    /// <paramref name="priority"/> is served first. <paramref name="assetType"/> (null: any) is checked: a texture
    /// answers a sprite request and a prefab a scene-object request (the caller converts); any other mismatch fails
    /// with <see cref="LoadResourceStatus.TypeError"/>.
    /// </summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(callbacks);
        World.AssertMainThread();
        _waiting.Add(new LoadRequest(assetName, assetType, priority, _sequence++, callbacks, userData, TimeProvider.GetTimestamp()));
    }

    /// <summary>Whether an asset of that name exists (a file in editor mode; a listed entry otherwise, false before initialisation).</summary>
    public bool HasAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return false;
        if (IsEditorMode)
            return EditorPath(assetName) is { } path && File.Exists(path);
        return _list?.Find(assetName, CurrentVariant) is not null;
    }

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds)
    {
        while (_initCompletions.TryDequeue(out Action? completion))
            Run("init resources", completion);
        StartWaitingLoads();
        FinishReadLoads();
    }

    internal override void FrameworkShutdown()
    {
        // Loads still in flight are dropped: nobody is left to answer.
        _waiting.Clear();
        _finishing.Clear();
        while (_read.TryDequeue(out _))
        {
        }

        foreach (object asset in _cache.Values)
        {
            if (asset is SoundClip clip)
                clip.Data.Dispose();
        }

        _cache.Clear();
    }

    private void StartWaitingLoads()
    {
        if (_waiting.Count == 0)
            return;
        _waiting.Sort(LoadRequest.ByPriority);
        int agents = Math.Max(1, LoadAgentCount);
        int taken = 0;
        while (taken < _waiting.Count && _reading < agents)
        {
            LoadRequest request = _waiting[taken++];
            if (_cache.TryGetValue(CacheKey(request.AssetName), out object? cached))
            {
                request.Asset = cached;
                _finishing.Add(request);
                continue;
            }

            if (!Locate(request.AssetName, out request.Path, out request.Entry, out LoadResourceStatus status, out string message))
            {
                request.Fail(status, message);
                _finishing.Add(request);
                continue;
            }

            _reading++;
            string path = request.Path!;
            Task.Run(() =>
            {
                try
                {
                    request.Bytes = File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    request.Fail(LoadResourceStatus.AssetError, $"asset '{request.AssetName}' can not be read: {e.Message}");
                }

                _read.Enqueue(request);
            });
        }

        _waiting.RemoveRange(0, taken);
    }

    private void FinishReadLoads()
    {
        while (_read.TryDequeue(out LoadRequest? request))
        {
            _reading--;
            _finishing.Add(request);
        }

        if (_finishing.Count == 0)
            return;
        _finishing.Sort(LoadRequest.ByPriority);
        LoadRequest[] batch = [.. _finishing];
        _finishing.Clear();
        foreach (LoadRequest request in batch)
            Finish(request);
    }

    private void Finish(LoadRequest request)
    {
        object? asset = request.Asset;
        if (request.Status == LoadResourceStatus.Success && asset is null)
        {
            try
            {
                asset = Decode(request.AssetName, request.Path!, request.Entry, request.Bytes!);
            }
            catch (AssetLoadException e)
            {
                request.Fail(e.Status, e.Message);
            }
        }

        if (request.Status == LoadResourceStatus.Success && !FitsType(asset!, request.AssetType))
            request.Fail(LoadResourceStatus.TypeError, $"asset '{request.AssetName}' is a {asset!.GetType().Name}, not a {request.AssetType!.Name}");
        float duration = (float)TimeProvider.GetElapsedTime(request.Started).TotalSeconds;
        if (request.Status == LoadResourceStatus.Success)
        {
            Run(request.AssetName, () => request.Callbacks.LoadAssetSuccessCallback(request.AssetName, asset!, duration, request.UserData));
        }
        else if (request.Callbacks.LoadAssetFailureCallback is { } failure)
        {
            Run(request.AssetName, () => failure(request.AssetName, request.Status, request.Message, request.UserData));
        }
        else
        {
            Log.Warning("Load asset '{0}' failed ({1}): {2}", request.AssetName, request.Status, request.Message);
        }
    }

    private static void Run(string what, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Callback of '{0}' failed: {1}", what, e);
        }
    }

    private static bool FitsType(object asset, Type? wanted) =>
        wanted is null || wanted == typeof(object) || wanted.IsInstanceOfType(asset)
        || (wanted == typeof(Sprite) && asset is Texture2D)
        || (wanted == typeof(GameObject) && asset is Prefab);

    private (string, string?) CacheKey(string assetName) => (assetName, IsEditorMode ? null : CurrentVariant);

    private string? EditorPath(string assetName) =>
        EditorAssetRoot is null ? null : AssetPaths.Below(EditorAssetRoot, assetName);

    private bool Locate(string assetName, out string? path, out ResourceListEntry? entry, out LoadResourceStatus status, out string message)
    {
        entry = null;
        path = null;
        status = LoadResourceStatus.Success;
        message = "";
        if (IsEditorMode)
        {
            if (EditorAssetRoot is null)
            {
                (status, message) = (LoadResourceStatus.NotReady, "the editor asset folder is not set on the resource component");
                return false;
            }

            path = EditorPath(assetName);
            if (path is null || !File.Exists(path))
            {
                (status, message) = (LoadResourceStatus.NotExist, $"asset '{assetName}' does not exist in '{EditorAssetRoot}'");
                return false;
            }

            return true;
        }

        if (_list is null)
        {
            (status, message) = (LoadResourceStatus.NotReady, $"asset '{assetName}' asked for before the resources were initialised");
            return false;
        }

        entry = _list.Find(assetName, CurrentVariant);
        if (entry is null)
        {
            (status, message) = (LoadResourceStatus.NotExist, $"asset '{assetName}' is not in the resource list");
            return false;
        }

        path = _list.PathOf(entry);
        return true;
    }

    private object Decode(string assetName, string path, ResourceListEntry? entry, byte[] bytes)
    {
        if (entry is not null)
        {
            if (bytes.LongLength != entry.Length)
                throw new AssetLoadException(LoadResourceStatus.AssetError, $"asset '{assetName}' is {bytes.LongLength} bytes, listed as {entry.Length}");
            string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (sha != entry.Sha256)
                throw new AssetLoadException(LoadResourceStatus.AssetError, $"asset '{assetName}' does not match its listed SHA-256");
        }

        if (!_resolving.Add(assetName))
            throw new AssetLoadException(LoadResourceStatus.DependencyAsset, $"asset '{assetName}' refers to itself");
        try
        {
            object asset = AssetDecoder.Decode(assetName, path, bytes, Renderer, AudioDevice, _resolver);
            _cache[CacheKey(assetName)] = asset;
            return asset;
        }
        finally
        {
            _resolving.Remove(assetName);
        }
    }

    /// <summary>Loads an asset a prefab names at once, on the main thread, through the same folders, list and cache.</summary>
    private object LoadNow(string assetName, Type assetType)
    {
        if (!_cache.TryGetValue(CacheKey(assetName), out object? asset))
        {
            if (!Locate(assetName, out string? path, out ResourceListEntry? entry, out LoadResourceStatus status, out string message))
                throw new AssetLoadException(status, message);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AssetLoadException(LoadResourceStatus.AssetError, $"asset '{assetName}' can not be read: {e.Message}", e);
            }

            asset = Decode(assetName, path!, entry, bytes);
        }

        return FitsType(asset, assetType)
            ? asset
            : throw new AssetLoadException(LoadResourceStatus.TypeError, $"asset '{assetName}' is a {asset.GetType().Name}, not a {assetType.Name}");
    }

    private sealed class ResolverAdapter(ResourceComponent owner) : IPrefabAssetResolver
    {
        public object ResolveAsset(string assetName, Type assetType) => owner.LoadNow(assetName, assetType);
    }

    private sealed class LoadRequest(string assetName, Type? assetType, int priority, long sequence, LoadAssetCallbacks callbacks, object? userData, long started)
    {
        public static readonly Comparison<LoadRequest> ByPriority = (a, b) =>
            a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence);

        public string AssetName { get; } = assetName;
        public Type? AssetType { get; } = assetType;
        public int Priority { get; } = priority;
        public long Sequence { get; } = sequence;
        public LoadAssetCallbacks Callbacks { get; } = callbacks;
        public object? UserData { get; } = userData;
        public long Started { get; } = started;
        public string? Path;
        public ResourceListEntry? Entry;
        public byte[]? Bytes;
        public object? Asset;
        public LoadResourceStatus Status { get; private set; }
        public string Message { get; private set; } = "";

        public void Fail(LoadResourceStatus status, string message)
        {
            Status = status;
            Message = message;
        }
    }
}
