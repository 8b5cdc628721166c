using Kelo.Engine.Scene;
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
/// The entry component of the game, on the root object of the boot scene. When it starts (before the first
/// procedure is entered) it fills the static registry through which host code and scripts reach every manager
/// as <c>Game.&lt;Name&gt;</c>.
/// </summary>
/// <remarks>
/// Order of the fill: <see cref="Base"/>, <see cref="Debugger"/>, <see cref="Download"/>, <see cref="Entity"/>,
/// <see cref="Event"/>, <see cref="Fsm"/>, <see cref="Localization"/>, <see cref="Network"/>, <see cref="ObjectPool"/>,
/// <see cref="Procedure"/>, <see cref="Resource"/>, <see cref="Scene"/>, <see cref="Setting"/>, <see cref="Sound"/>,
/// <see cref="UI"/>, <see cref="WebRequest"/>, then the game's own components Lua, Timer, Effect and, last, GameData.
/// Each is the first component of its kind registered in the world's component directory; a missing one stays
/// empty and nothing is reported. The game's four components are filled by partial files next to their classes
/// (see <see cref="FillLua"/>).
/// The registry lives as long as the boot scene: when this component is destroyed it empties again, so a restart
/// that builds a new boot scene fills it anew.
/// </remarks>
public sealed partial class Game : Component
{
    /// <summary>Folder, relative to the working directory, of the plain script sources in editor resource mode.</summary>
    public static readonly string ProductPath = "Product";

    /// <summary>File extension of packaged (encrypted) script files.</summary>
    public static readonly string ABExt = ".dat";

    /// <summary>Folder of the script tree under the persistent data and packaged assets roots.</summary>
    public static readonly string LuaPath = "Lua";

    /// <summary>Folder of the UI form script modules (read by the scripts).</summary>
    public static readonly string LuaUIPath = "game_lua/UI";

    private static Game? s_Owner;
    private static ComponentDirectory? s_Directory;

    public static BaseComponent? Base { get; private set; }

    public static DebuggerComponent? Debugger { get; private set; }

    public static DownloadComponent? Download { get; private set; }

    public static EntityComponent? Entity { get; private set; }

    public static EventComponent? Event { get; private set; }

    public static FsmComponent? Fsm { get; private set; }

    public static LocalizationComponent? Localization { get; private set; }

    public static NetworkComponent? Network { get; private set; }

    public static ObjectPoolComponent? ObjectPool { get; private set; }

    public static ProcedureComponent? Procedure { get; private set; }

    public static ResourceComponent? Resource { get; private set; }

    public static SceneComponent? Scene { get; private set; }

    public static SettingComponent? Setting { get; private set; }

    public static SoundComponent? Sound { get; private set; }

    /// <summary>The UI manager; its scene object is the parent of the boot screens.</summary>
    public static UIComponent? UI { get; private set; }

    public static WebRequestComponent? WebRequest { get; private set; }

    /// <summary>The absolute path of <see cref="ProductPath"/> in the process's current working directory.</summary>
    public static string EditorProductPath => ResolveProductPath(System.IO.Directory.GetCurrentDirectory());

    /// <summary>The absolute path of <see cref="ProductPath"/> resolved against <paramref name="workingDirectory"/>.</summary>
    public static string ResolveProductPath(string workingDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(workingDirectory);
        return Path.GetFullPath(Path.Combine(workingDirectory, ProductPath));
    }

    /// <summary>Asks the framework to shut the game down with the kind quit (2), which ends the application.</summary>
    public static void Quit()
    {
        var directory = s_Directory;
        if (directory is null)
        {
            Log.Warning("Quit was asked for before the game started; there is nothing to shut down.");
            return;
        }

        directory.Shutdown(ShutdownType.Quit);
    }

    protected override void Start()
    {
        base.Start();
        FillRegistry(ComponentDirectory.Of(World));
        s_Owner = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Owner, this))
        {
            FillRegistry(null);
            s_Owner = null;
        }

        base.OnDestroy();
    }

    private static void FillRegistry(ComponentDirectory? directory)
    {
        s_Directory = directory;
        Base = directory?.GetComponent<BaseComponent>();
        Debugger = directory?.GetComponent<DebuggerComponent>();
        Download = directory?.GetComponent<DownloadComponent>();
        Entity = directory?.GetComponent<EntityComponent>();
        Event = directory?.GetComponent<EventComponent>();
        Fsm = directory?.GetComponent<FsmComponent>();
        Localization = directory?.GetComponent<LocalizationComponent>();
        Network = directory?.GetComponent<NetworkComponent>();
        ObjectPool = directory?.GetComponent<ObjectPoolComponent>();
        Procedure = directory?.GetComponent<ProcedureComponent>();
        Resource = directory?.GetComponent<ResourceComponent>();
        Scene = directory?.GetComponent<SceneComponent>();
        Setting = directory?.GetComponent<SettingComponent>();
        Sound = directory?.GetComponent<SoundComponent>();
        UI = directory?.GetComponent<UIComponent>();
        WebRequest = directory?.GetComponent<WebRequestComponent>();
        FillLua(directory);
        FillTimer(directory);
        FillEffect(directory);
        FillGameData(directory);
    }

    /// <summary>
    /// Fills <c>Lua</c> (17). Implemented in Game.Lua.cs beside <c>LuaComponent</c>:
    /// <c>public static LuaComponent? Lua { get; private set; }</c> and
    /// <c>static partial void FillLua(ComponentDirectory? d) =&gt; Lua = d?.GetComponent&lt;LuaComponent&gt;();</c>.
    /// Timer (18), Effect (19) and GameData (20) follow the same pattern.
    /// </summary>
    static partial void FillLua(ComponentDirectory? directory);

    static partial void FillTimer(ComponentDirectory? directory);

    static partial void FillEffect(ComponentDirectory? directory);

    static partial void FillGameData(ComponentDirectory? directory);
}
