using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Debugging;
using Kelo.Framework.Downloads;
using Kelo.Framework.Entities;
using Kelo.Framework.Events;
using Kelo.Framework.Localization;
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

namespace Kelo.Desktop.Boot;

/// <summary>
/// Builds the boot scene in code: the root object "Kelo" carrying the framework's managers, its child "UI" carrying
/// the UI manager (the parent of the boot screens), the game's own components and, last, the entry component
/// <see cref="Game"/>.
/// </summary>
/// <remarks>
/// Every component comes to life (and the framework ones register in the world's directory) as it is added, in the
/// order below. None runs a hook of its own until the first frame: in that frame every component starts, among them
/// <see cref="Game"/>, which fills the registry; the entrance procedure is entered in the frame after.
/// </remarks>
public static class BootScene
{
    /// <summary>Name of the root object of the boot scene.</summary>
    public const string RootName = "Kelo";

    /// <summary>Name of the UI manager's object under the root.</summary>
    public const string UIName = "UI";

    /// <summary>Builds the scene in <paramref name="world"/> and returns its root object.</summary>
    /// <param name="world">The world to build in.</param>
    /// <param name="persistentDataPath">Where the setting store lives; the engine's persistent data directory when null.</param>
    /// <param name="entranceProcedure">The procedure entered first, or null for a scene without a start-up chain.</param>
    /// <param name="procedures">The start-up procedures.</param>
    public static GameObject Build(World world, string? persistentDataPath = null, Type? entranceProcedure = null,
        params ProcedureState[] procedures)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject(RootName, world);

        root.AddComponent<BaseComponent>();
        root.AddComponent<DebuggerComponent>();
        root.AddComponent<DownloadComponent>();
        root.AddComponent<EntityComponent>();
        root.AddComponent<EventComponent>();
        root.AddComponent<FsmComponent>();
        root.AddComponent<LocalizationComponent>();
        root.AddComponent<NetworkComponent>();
        root.AddComponent<ObjectPoolComponent>();
        var procedure = root.AddComponent<ProcedureComponent>();
        if (entranceProcedure is not null)
        {
            procedure.SetProcedures(entranceProcedure, procedures);
        }

        root.AddComponent<ResourceComponent>();
        root.AddComponent<SceneComponent>();
        var setting = root.AddComponent<SettingComponent>();
        if (persistentDataPath is not null)
        {
            setting.StoreDirectory = persistentDataPath;
        }

        root.AddComponent<SoundComponent>();
        root.AddComponent<WebRequestComponent>();

        var ui = new GameObject(UIName, world);
        ui.Transform.SetParent(root.Transform, false);
        ui.AddComponent<UIComponent>();

        // The game's own components (Lua, timers, effects, game data) are added here as they are written.

        root.AddComponent<Game>();
        return root;
    }
}
