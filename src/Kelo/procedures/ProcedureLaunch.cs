using Kelo.Engine.Platform;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Framework.Procedures;
using Kelo.Framework.StateMachines;

namespace Kelo;

/// <summary>
/// The entrance procedure. Entering does all of its work at once: it shows the loading screen, reads the build
/// information, applies the stored language, the resource variant of that language, the stored quality level and
/// the stored sound settings, and loads the default dictionary (after the language, because the dictionary keeps
/// only the current language's strings). The first update after that hands over to <see cref="ProcedureSplash"/>.
/// </summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    private bool IsInit;

    protected override void OnEnter(Fsm<ProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        var gameData = Game.GameData ?? throw new InvalidOperationException("The game data component is not registered.");
        gameData.OpenLoadingUI();
        gameData.InitGameData();
        InitLanguageSettings();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();
        gameData.InitDefaultDictionary();
        IsInit = true;
    }

    protected override void OnUpdate(Fsm<ProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!IsInit) return;
        IsInit = false;
        ChangeState<ProcedureSplash>(fsm);
    }

    /// <summary>The resource variant of <paramref name="language"/>: its region's folder, "zh-cn" for any language without one.</summary>
    internal static string VariantOf(Language language) => language switch
    {
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.English => "en-us",
        Language.Korean => "ko-kr",
        _ => "zh-cn",
    };

    private static void InitLanguageSettings()
    {
        var baseComponent = Game.Base ?? throw new InvalidOperationException("The base component is not registered.");
        if (baseComponent.EditorResourceMode && baseComponent.EditorLanguage != Language.Unspecified) return;

        var localization = Game.Localization ?? throw new InvalidOperationException("The localization component is not registered.");
        var setting = Game.Setting ?? throw new InvalidOperationException("The setting component is not registered.");
        var language = localization.Language;
        if (setting.HasSetting(Constant.Setting.Language))
        {
            try
            {
                var stored = setting.GetString(Constant.Setting.Language);
                if (Enum.TryParse(stored, ignoreCase: false, out Language parsed) && Enum.IsDefined(parsed)
                    && !int.TryParse(stored, out _))
                {
                    language = parsed;
                }
            }
            catch (Exception exception) when (exception is FormatException or InvalidCastException or ArgumentException)
            {
                // An unreadable stored language is not an error: the current language stays.
            }
        }

        if (language is not (Language.ChineseSimplified or Language.ChineseTraditional or Language.English or Language.Korean))
        {
            language = Language.English;
            setting.SetString(Constant.Setting.Language, Language.English.ToString());
            setting.Save();
        }

        localization.Language = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (Game.Base is { EditorResourceMode: true }) return;
        var localization = Game.Localization ?? throw new InvalidOperationException("The localization component is not registered.");
        var resource = Game.Resource ?? throw new InvalidOperationException("The resource component is not registered.");
        resource.SetCurrentVariant(VariantOf(localization.Language));
        Log.Info("Init current variant complete.");
    }

    private static void InitQualitySettings()
    {
        var setting = Game.Setting ?? throw new InvalidOperationException("The setting component is not registered.");
        Quality.SetQualityLevel(setting.GetInt(Constant.Setting.QualityLevel, 5), true);
        Log.Info("Init quality settings complete.");
    }

    private static void InitSoundSettings()
    {
        var setting = Game.Setting ?? throw new InvalidOperationException("The setting component is not registered.");
        SoundExtension.Mute("Music", setting.GetBool(Constant.Setting.MusicMuted, false));
        SoundExtension.SetVolume("Music", setting.GetFloat(Constant.Setting.MusicVolume, 0.3f));
        SoundExtension.Mute("Sound", setting.GetBool(Constant.Setting.SoundMuted, false));
        SoundExtension.SetVolume("Sound", setting.GetFloat(Constant.Setting.SoundVolume, 1f));
        SoundExtension.Mute("UISound", setting.GetBool(Constant.Setting.UISoundMuted, false));
        SoundExtension.SetVolume("UISound", setting.GetFloat(Constant.Setting.UISoundVolume, 1f));
        Log.Info("Init sound settings complete.");
    }
}
