using Kelo.Engine;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Localization;
using Kelo.Framework.Procedures;
using Kelo.Framework.Resources;
using Kelo.Framework.Settings;
using Kelo.Framework.Sound;
using Kelo.Framework.UI;
using Kelo.Framework.StateMachines;
using Kelo.Engine.UI;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;
using Kelo.Lua;
using Kelo.Lua.Binding;
using Kelo.Lua.Modules;
using Kelo.Lua.Modules.Protobuf;
using Kelo.Lua.Modules.Socket;

namespace Kelo;

/// <summary>
/// Makes the Lua environment exactly as the game gets it: the standard libraries, the built-in modules
/// ("socket", "socket.core", "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice") and every host type
/// scripts may reach. The game's Lua component and the stand-alone runner both start here.
/// </summary>
public static class GameLuaEnvironment
{
    private static readonly object Gate = new();
    private static bool s_registered;

    /// <summary>A new environment with everything the game's scripts expect.</summary>
    public static LuaEnv Create(LuaEnvOptions? options = null)
    {
        RegisterOnce();
        var env = new LuaEnv(options);
        BuiltinModules.Install(env.State);
        return env;
    }

    /// <summary>Adds <paramref name="type"/> to what scripts reach, for environments created from now on.</summary>
    public static void Export(Type type) => LuaExports.Register(type);

    private static void RegisterOnce()
    {
        lock (Gate)
        {
            if (s_registered) return;
            SocketModules.Register();
            ProtobufModules.Register();

            // The host's own script-facing types carry the export attribute.
            LuaExports.RegisterAssembly(typeof(GameLuaEnvironment).Assembly);
            foreach (var type in EngineAndFrameworkTypes) LuaExports.Register(type);
            foreach (var type in typeof(GameObject).Assembly.GetExportedTypes())
            {
                if (IsScriptFacingEngineType(type)) LuaExports.Register(type);
            }
            s_registered = true;
        }
    }

    // Scripts reach the engine's scene, UI, drawing, asset, input, routine and platform classes directly;
    // the backends and the engine's own diagnostics stay behind the host.
    private static readonly string[] ScriptFacingEngineNamespaces =
    {
        "Kelo.Engine", "Kelo.Engine.Scene", "Kelo.Engine.UI", "Kelo.Engine.Rendering", "Kelo.Engine.Assets",
        "Kelo.Engine.Input", "Kelo.Engine.Routines", "Kelo.Engine.Platform", "Kelo.Engine.Timing",
    };

    private static bool IsScriptFacingEngineType(Type type) =>
        !type.ContainsGenericParameters && !type.IsNested && !typeof(Delegate).IsAssignableFrom(type) &&
        !typeof(Attribute).IsAssignableFrom(type) && !typeof(Exception).IsAssignableFrom(type) &&
        Array.IndexOf(ScriptFacingEngineNamespaces, type.Namespace) >= 0;

    // Engine and framework types the scripts use directly (their layers know nothing of Lua).
    private static readonly Type[] EngineAndFrameworkTypes =
    {
        typeof(Game), typeof(Constant), typeof(Constant.Setting), typeof(QualityLevelType),
        typeof(GameObject), typeof(Component), typeof(Transform), typeof(RectTransform), typeof(Color), typeof(Rect),
        typeof(AppInfo), typeof(InternetReachability), typeof(AppPlatform),
        typeof(FrameworkComponent), typeof(BaseComponent), typeof(EventComponent), typeof(GameEventArgs),
        typeof(LocalizationComponent), typeof(Language), typeof(SettingComponent), typeof(ProcedureComponent),
        typeof(ResourceComponent), typeof(SoundComponent), typeof(UIComponent),
        // Boot, UI forms and their widgets.
        typeof(ProcedureState), typeof(Fsm<ProcedureManager>), typeof(UIFormLogic), typeof(UIForm), typeof(UIGroup),
        typeof(Canvas), typeof(CanvasGroup), typeof(Image), typeof(Text), typeof(Button), typeof(Slider),
        typeof(Sprite), typeof(SpriteAtlas), typeof(Font), typeof(Camera), typeof(LoadResourceStatus),
        typeof(UIEvent<float>), typeof(UIEvent<bool>), typeof(UIEvent<int>), typeof(UIEvent<string>),
    };
}
