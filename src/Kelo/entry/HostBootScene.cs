using Kelo.Engine;
using Kelo.Engine.Prefabs;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Framework.Components;
using Kelo.Framework.Debugging;
using Kelo.Framework.Downloads;
using Kelo.Framework.Entities;
using Kelo.Framework.Events;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Framework.Networking;
using Kelo.Framework.ObjectPools;
using Kelo.Framework.Procedures;
using Kelo.Framework.Resources;
using Kelo.Framework.Scenes;
using Kelo.Framework.Settings;
using Kelo.Framework.Sound;
using Kelo.Framework.StateMachines;
using Kelo.Framework.UI;
using Kelo.Framework.WebRequests;

namespace Kelo;

/// <summary>
/// Builds the boot scene in code: the root object "Kelo" carrying the framework's managers, its child "UI"
/// carrying the UI manager (the parent of the boot screens) and the UI camera, the game's own components and, last,
/// the entry component <see cref="Game"/>.
/// </summary>
/// <remarks>
/// Every component comes to life (and the framework ones register in the world's directory) as it is added, in the
/// order below. None runs a hook of its own until the first frame: in that frame every component starts, among them
/// <see cref="Game"/>, which fills the registry; the entrance procedure (<see cref="ProcedureLaunch"/>) is entered in
/// the frame after.
/// </remarks>
public static class HostBootScene
{
    /// <summary>Name of the root object of the boot scene.</summary>
    public const string RootName = "Kelo";

    /// <summary>Name of the UI manager's object under the root.</summary>
    public const string UIName = "UI";

    /// <summary>Name of the UI camera's object under the UI object.</summary>
    public const string UICameraName = "UICamera";

    /// <summary>The build information below the game's Assets folder.</summary>
    public const string BuildInfoAsset = "Boot/BuildInfo.json";

    /// <summary>The default dictionary below the game's Assets folder.</summary>
    public const string DefaultDictionaryAsset = "Boot/DefaultDictionary.xml";

    /// <summary>The sound groups the game plays in.</summary>
    public static readonly string[] SoundGroups = { "Music", "Sound", "UISound" };

    /// <summary>Sound agents (sounds playing at once) per sound group.</summary>
    public const int SoundAgentCount = 4;

    /// <summary>The UI groups scripts open forms in, with their depths (higher draws above).</summary>
    public static readonly (string Name, int Depth)[] UIGroups =
    {
        ("Background", 0), ("Main", 1), ("Popup", 2), ("Tips", 3), ("Top", 4),
    };

    /// <summary>The boot procedures, in a new set for each scene.</summary>
    public static ProcedureState[] CreateProcedures() =>
        new ProcedureState[] { new ProcedureLaunch(), new ProcedureSplash(), new ProcedurePreload(), new ProcedureLua() };

    /// <summary>Builds the scene in <paramref name="world"/> and returns its root object.</summary>
    public static GameObject Build(World world, BootOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        RegisterPrefabTypes();
        var root = new GameObject(RootName, world);

        var baseComponent = root.AddComponent<BaseComponent>();
        baseComponent.EditorResourceMode = options.EditorResourceMode;
        baseComponent.EditorLanguage = options.EditorLanguage;
        root.AddComponent<DebuggerComponent>();
        root.AddComponent<DownloadComponent>();
        root.AddComponent<EntityComponent>();
        root.AddComponent<EventComponent>();
        root.AddComponent<FsmComponent>();
        var localization = root.AddComponent<LocalizationComponent>();
        localization.SetLocalizationHelper(new XmlLocalizationHelper());
        // In editor resource mode an editor language is the language of the run; the launch procedure keeps it.
        if (options.EditorResourceMode && options.EditorLanguage != Language.Unspecified) localization.Language = options.EditorLanguage;
        root.AddComponent<NetworkComponent>();
        root.AddComponent<ObjectPoolComponent>();
        var procedure = root.AddComponent<ProcedureComponent>();
        if (options.WithProcedures) procedure.SetProcedures(typeof(ProcedureLaunch), CreateProcedures());

        var resource = root.AddComponent<ResourceComponent>();
        resource.ResourceMode = options.ResourceMode;
        resource.Renderer = options.Renderer;
        resource.AudioDevice = options.AudioDevice;
        if (options.GameFolder is not null) resource.EditorAssetRoot = Path.GetFullPath(options.GameFolder);
        root.AddComponent<SceneComponent>();
        var setting = root.AddComponent<SettingComponent>();
        if (options.PersistentDataPath is not null) setting.StoreDirectory = options.PersistentDataPath;

        var sound = root.AddComponent<SoundComponent>();
        sound.AudioDevice = options.AudioDevice;
        foreach (var group in SoundGroups) sound.AddSoundGroup(group, SoundAgentCount);
        root.AddComponent<WebRequestComponent>();

        var ui = new GameObject(UIName, world, typeof(RectTransform));
        ui.Transform.SetParent(root.Transform, false);
        var uiComponent = ui.AddComponent<UIComponent>();
        uiComponent.UIGroupHelperType = typeof(LuaGuiGroupHelper);
        uiComponent.UIFormLogicType = typeof(LuaUIFormLogic);
        foreach (var (name, depth) in UIGroups) uiComponent.AddUIGroup(name, depth);
        // The pointer reaches the forms through the UI event system (enter, exit, down, up, click).
        ui.AddComponent<EventSystem>();
        var uiCamera = new GameObject(UICameraName, world);
        uiCamera.Transform.SetParent(ui.Transform, false);
        var camera = uiCamera.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 100f;

        root.AddComponent<LuaComponent>();
        root.AddComponent<TimerComponent>();
        var gameData = root.AddComponent<GameDataComponent>();
        gameData.UICamera = camera;
        gameData.mDataTextAsset = ReadTextAsset(options.AssetsFolder, BuildInfoAsset);
        gameData.mDefaultDictionaryTextAsset = ReadTextAsset(options.AssetsFolder, DefaultDictionaryAsset);
        if (options.GameFolder is not null)
        {
            gameData.mLoadingFormAsset = BootTemplates.Read(options.GameFolder, BootTemplates.LoadingFormAsset, options.Renderer);
            gameData.mDialogFormAsset = BootTemplates.Read(options.GameFolder, BootTemplates.DialogFormAsset, options.Renderer);
            gameData.mFadeFormAsset = BootTemplates.Read(options.GameFolder, BootTemplates.FadeFormAsset, options.Renderer);
        }

        root.AddComponent<Game>();
        return root;
    }

    /// <summary>Allows the host's components in prefabs (boot screens, UI forms and groups); safe to call again.</summary>
    public static void RegisterPrefabTypes()
    {
        PrefabTypes.Register(typeof(LoadingForm));
        PrefabTypes.Register(typeof(DialogForm));
        PrefabTypes.Register(typeof(UIFadeForm));
        PrefabTypes.Register(typeof(LuaUIFormLogic));
        PrefabTypes.Register(typeof(LuaGuiGroupHelper));
        PrefabTypes.Register(typeof(SpriteAtlasLoader));
    }

    private static TextAsset? ReadTextAsset(string? assetsFolder, string relativePath)
    {
        if (assetsFolder is null) return null;
        var path = Path.Combine(assetsFolder, relativePath);
        try
        {
            return File.Exists(path) ? TextAsset.FromFile(path) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The boot asset '{0}' can not be read: {1}", path, exception.Message);
            return null;
        }
    }
}
