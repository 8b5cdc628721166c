using Kelo.Framework.UI;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>The UI component's boot-screen operations, forwarded to <see cref="Game.GameData"/>.</summary>
[LuaExport]
public static class UGUIExtension
{
    /// <summary>Shows the boot dialog with <paramref name="dialogParams"/>; <paramref name="uiComponent"/> is not used.</summary>
    public static void OpenNativeDialog(this UIComponent? uiComponent, DialogParams dialogParams) => RequireGameData().OpenDialog(dialogParams);

    /// <summary>Shows the loading screen and returns it; <paramref name="uiComponent"/> is not used.</summary>
    public static LoadingForm? OpenLoadingUI(this UIComponent? uiComponent) => RequireGameData().OpenLoadingUI();

    /// <summary>Resets and hides the loading screen.</summary>
    public static void CloseLoadingUI() => RequireGameData().CloseLoadingUI();

    private static GameDataComponent RequireGameData() =>
        Game.GameData ?? throw new InvalidOperationException("The game data component is not registered.");
}
