/*
 * Checks what the launch procedure does when it is entered in a booted world: it settles the
 * language and resource variant, the quality level and the sound settings, reads the dictionary,
 * and hands over to the splash procedure one frame later. Launch prepares this in a fixed order:
 * stored settings on disk, then boot, then language and quality in memory, then the frame that
 * enters the procedure. The tests compare the state of the game components and, for the first run,
 * the settings file as a separate store reads it.
 */
using Kelo.Engine.Platform;
using Kelo.Framework.Localization;
using Kelo.Framework.Settings;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.Procedures;

[Collection(GameCollection.Name)]
public sealed class ProcedureLaunchTests : IDisposable
{
    /// <summary>
    /// Left unbooted, because stored settings and game files have to be on disk before Launch boots
    /// the world.
    /// </summary>
    private readonly BootWorld _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// The sound keys that a first run must write. Together with the language key they are the
    /// complete expected content of the settings file.
    /// </summary>
    private static readonly string[] SoundKeys =
    {
        Constant.Setting.MusicMuted, Constant.Setting.MusicVolume, Constant.Setting.SoundMuted,
        Constant.Setting.SoundVolume, Constant.Setting.UISoundMuted, Constant.Setting.UISoundVolume,
    };

    /// <summary>Boots, sets the localization component's current language, and runs the frame that enters the launch procedure.</summary>
    private void Launch(Language current, BootOptions? options = null, string? storedLanguage = null)
    {
        if (storedLanguage is not null)
        {
            // Uses the file name of the setting component, so the booted game finds this value as
            // if an earlier run had saved it.
            var store = new SettingStore(Path.Combine(_boot.Persistent, SettingComponent.DefaultFileName));
            store.SetString(Constant.Setting.Language, storedLanguage);
            Assert.True(store.Save());
        }

        _boot.WriteTemplates().Boot(options ?? new BootOptions { EditorResourceMode = false });
        // Has to come after the boot, when the component exists, and before the frame, in which
        // the procedure reads the current language.
        Game.Localization!.Language = current;
        // Level 1 is neither the 5 expected without a stored level nor the 2 stored by one test,
        // so a procedure that leaves the level alone would be noticed.
        Quality.SetQualityLevel(1, true);
        _boot.Frame();
        Assert.IsType<ProcedureLaunch>(Game.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void First_run_chooses_English_and_writes_the_sound_defaults_but_no_quality_key()
    {
        Launch(Language.French);

        Assert.Equal(Language.English, Game.Localization!.Language);
        Assert.Equal("en-us", Game.Resource!.CurrentVariant);
        Assert.Equal(5, Quality.CurrentLevel);
        Assert.Equal((0.3f, 1f, 1f), (Game.Sound!.GetSoundGroup("Music")!.Volume, Game.Sound.GetSoundGroup("Sound")!.Volume, Game.Sound.GetSoundGroup("UISound")!.Volume));
        Assert.False(Game.Sound.GetSoundGroup("Music")!.Mute);

        // What reached the disk, read back by a store of its own.
        var saved = new SettingStore(Path.Combine(_boot.Persistent, SettingComponent.DefaultFileName));
        Assert.True(saved.Load());
        // Both sides are sorted because the order of names is not part of the rule. Comparing the
        // whole list also fails on any extra key.
        Assert.Equal(SoundKeys.Append(Constant.Setting.Language).Order(StringComparer.Ordinal), saved.GetAllSettingNames().Order(StringComparer.Ordinal));
        Assert.Equal("English", saved.GetString(Constant.Setting.Language));
        Assert.Equal(0.3f, saved.GetFloat(Constant.Setting.MusicVolume));
        Assert.False(saved.HasSetting(Constant.Setting.QualityLevel));
        Assert.True(Game.GameData!.OpenLoadingUI()!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// "Klingon" and "28" are not accepted as language names, so the current language stays and the
    /// stored text is left alone. "German" is recognised but not among the four, so English
    /// replaces it, in the settings too. With nothing stored, a supported current language is kept
    /// and no key is written.
    /// </summary>
    public static TheoryData<string?, Language, Language, string, string?> LanguageCases => new()
    {
        // stored language, current language, expected language, expected variant, stored language after
        { "Korean", Language.French, Language.Korean, "ko-kr", "Korean" },
        { "ChineseSimplified", Language.English, Language.ChineseSimplified, "zh-cn", "ChineseSimplified" },
        { "Klingon", Language.ChineseTraditional, Language.ChineseTraditional, "zh-tw", "Klingon" },
        { "28", Language.English, Language.English, "en-us", "28" },
        { "German", Language.Korean, Language.English, "en-us", "English" },
        { null, Language.ChineseSimplified, Language.ChineseSimplified, "zh-cn", null },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void The_stored_language_wins_when_it_is_one_of_the_four(string? stored, Language current, Language expected, string variant, string? storedAfter)
    {
        Launch(current, storedLanguage: stored);

        Assert.Equal(expected, Game.Localization!.Language);
        Assert.Equal(variant, Game.Resource!.CurrentVariant);
        // A missing key reads as null, which is what the last row expects.
        Assert.Equal(storedAfter, Game.Setting!.GetString(Constant.Setting.Language));
    }

    [Fact]
    public void An_editor_language_keeps_language_variant_and_key_but_quality_and_sound_still_apply()
    {
        // The stored language differs from the editor's, so the test would notice if the stored
        // value won or was overwritten. The variant stays null because choosing it belongs to the
        // skipped language step.
        Launch(Language.Korean, new BootOptions { EditorResourceMode = true, EditorLanguage = Language.Korean }, storedLanguage: "English");

        Assert.Equal(Language.Korean, Game.Localization!.Language);
        Assert.Null(Game.Resource!.CurrentVariant);
        Assert.Equal("English", Game.Setting!.GetString(Constant.Setting.Language));
        Assert.Equal(5, Quality.CurrentLevel);
        Assert.True(Game.Setting.HasSetting(Constant.Setting.MusicVolume));
    }

    [Fact]
    public void Stored_sound_settings_are_applied_and_written_back()
    {
        // Launch gets no storedLanguage here: it would save a fresh store, without these values,
        // to the same file.
        var store = new SettingStore(Path.Combine(_boot.Persistent, SettingComponent.DefaultFileName));
        store.SetBool(Constant.Setting.SoundMuted, true);
        store.SetFloat(Constant.Setting.UISoundVolume, 0.25f);
        store.SetInt(Constant.Setting.QualityLevel, 2);
        Assert.True(store.Save());

        Launch(Language.English);

        Assert.True(Game.Sound!.GetSoundGroup("Sound")!.Mute);
        Assert.Equal(0.25f, Game.Sound.GetSoundGroup("UISound")!.Volume);
        Assert.Equal(2, Quality.CurrentLevel);
        Assert.True(Game.Setting!.GetBool(Constant.Setting.SoundMuted));
    }

    [Fact]
    public void The_dictionary_is_read_after_the_language_is_set()
    {
        // French is current at entry and has no element in this file, while Korean comes from the
        // settings. Reading the dictionary before the language is applied would therefore find no
        // RetryButton.
        _boot.WriteGameFile("Assets/" + HostBootScene.DefaultDictionaryAsset, """
            <Dictionaries>
              <Dictionary Language="English"><String Key="RetryButton" Value="Retry"/></Dictionary>
              <Dictionary Language="Korean"><String Key="RetryButton" Value="다시 시도"/></Dictionary>
            </Dictionaries>
            """);

        Launch(Language.French, storedLanguage: "Korean");

        Assert.Equal("다시 시도", Game.Localization!.GetString("RetryButton"));
    }

    [Fact]
    public void The_change_to_the_splash_comes_with_the_first_update_after_enter()
    {
        Launch(Language.English);

        // Launch has already used the frame that enters the procedure and checked that it is still
        // current. This second frame brings its first update, which makes the change.
        _boot.Frame();

        Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);
    }
}
