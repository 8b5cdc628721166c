/*
 * Boots the game on the headless backend and checks the main menu from the outside: its texts,
 * buttons, music, dialogs and Lua scripts. Each test gets its own backend and MenuBoot, calls
 * ReachTheMenu first, then acts through simulated clicks or Lua and steps frames with RunUntil
 * until the effect shows. Results are read from the menu's widgets, the static Game components,
 * the captured log and the setting file on disk. Those Game components are process-wide, so the
 * tests sit in the game registry collection.
 */
using Kelo.Desktop.Tests.Boot;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.UI;
using Kelo.Framework.Components;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;

namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>The game booted with the headless backend, from the first frame to the main menu and its three buttons.</summary>
[Collection(GameRegistryCollection.Name)]
public sealed class HeadlessBootTests : IDisposable
{
    /// <summary>
    /// Limits count frames, not seconds. At 1/60 s a frame, 1500 frames are 25 s of game time, and
    /// the 2 ms pause after each frame makes them at least 3 s of real time.
    /// </summary>
    private const int MaxFrames = 1500;
    private const int MaxFramesPerClick = 600;

    /// <summary>
    /// Field initializers run before the constructor body, so the backend exists when MenuBoot is
    /// built on it.
    /// </summary>
    private readonly EngineBackend _backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
    private readonly MenuBoot _boot;

    public HeadlessBootTests() => _boot = new MenuBoot(_backend);

    /// <summary>
    /// The boot goes first because its shutdown still uses the backend.
    /// </summary>
    public void Dispose()
    {
        _boot.Dispose();
        _backend.Dispose();
    }

    [Fact]
    public void TheBootReachesTheMainMenu_InEnglish_WithItsMusic_AndNoErrors()
    {
        ReachTheMenu();

        AssertMenuTexts("English");
        var loading = Game.UI!.Transform.Find("LoadingForm");
        Assert.True(loading is not null && !loading.GameObject.ActiveSelf, "the loading screen is still shown");
        var music = Game.Sound!.GetSoundGroup("Music")!;
        // The music is waited for separately, since a faded-in menu does not imply that a track is
        // already playing.
        Assert.True(_boot.RunUntil(() => music.Agents.Any(a => !a.IsFree), MaxFrames), "the menu music never started:\n" + _boot.LogText);
        Assert.Equal(new[] { "Assets/BundleResources/Sounds/menu_loop.wav" }, music.Agents.Where(a => !a.IsFree).Select(a => a.SoundAssetName));
        Assert.True(_boot.Errors.Count == 0, "errors in the log:\n" + _boot.LogText);
    }

    [Fact]
    public void TheGameLoadsItsMessageSchemas_SoScriptsEncodeAndDecodeServerMessages()
    {
        ReachTheMenu();

        // The asserts stop the chunk when encoding or decoding fails. DoString then answers with
        // the error text, so the comparison below fails and shows the cause.
        var round = Game.Lua!.DoString(@"
            local pb = require 'pb'
            local bytes = assert(pb.encode('kelo.game.LoginRequest', { account = 'ann', client_version = '0.1.0' }))
            local back = assert(pb.decode('kelo.game.LoginRequest', bytes))
            return back.account .. '/' .. back.client_version");
        Assert.Equal("ann/0.1.0", round);
        Assert.True(_boot.Errors.Count == 0, "errors in the log:\n" + _boot.LogText);
    }

    [Fact]
    public void ABootDialogOpenedOverTheMenuIsOnTopAndTakesThePointer()
    {
        ReachTheMenu();
        var center = new System.Numerics.Vector2(ScreenInfo.Width / 2f, ScreenInfo.Height / 2f);
        // This check before the dialog opens shows that the later hit comes from the dialog opened
        // here and not from one already on screen.
        Assert.True(EventSystem.Current!.RaycastAt(center)?.GameObject.GetComponentInParent<DialogForm>(true) is null);

        Game.Lua!.DoString(@"
            local p = Kelo.DialogParams()
            p.Mode = 1
            p.Title = 'Network error'
            p.Message = 'The request failed'
            Kelo.Game.GameData:OpenDialog(p)");
        _boot.Frame();

        var hit = EventSystem.Current!.RaycastAt(center);
        // The sorting orders and draw entries are collected only for the failure message, to show
        // what covered the dialog.
        var units = string.Join("; ", EventSystem.Current!.DrawList.Units.Select(u => $"{u.GameObject.Name} {u.RenderMode} {u.SortingOrder} {u.EffectiveSortingOrder}"));
        var entries = string.Join("; ", EventSystem.Current!.DrawList.Entries.Select(e => $"{e.Graphic.GameObject.Name}@{e.Unit.GameObject.Name} rc={e.Graphic.RaycastTarget} b={e.BlocksRaycasts}"));
        Assert.True(hit?.GameObject.GetComponentInParent<DialogForm>(true) is not null,
            units + "\n" + entries + "\n" + $"the middle of the screen hits '{hit?.GameObject.Name}', not the dialog");
    }

    [Fact]
    public void TheLanguageButtonStepsThroughTheFourLanguagesBackToEnglish_StoringEachAndReloadingTheDictionary()
    {
        ReachTheMenu();

        // The menu starts in English, so the first click must give Korean, and ending on English
        // proves that the fourth click wraps around.
        foreach (var language in new[] { "Korean", "ChineseSimplified", "ChineseTraditional", "English" })
        {
            var title = MenuTexts.Of(_boot.GameFolder, language)["MainMenu.Title"];
            _boot.Click("Panel/LanguageButton");
            // Both conditions are needed. Right after the click the old menu is still faded in, so
            // only the new title tells that the language changed. The fade check comes first
            // because Control throws while no menu is open.
            Assert.True(_boot.RunUntil(() => _boot.MenuIsFadedIn() && _boot.Control<Text>("Panel/Title").Value == title, MaxFramesPerClick),
                $"the menu did not come back in {language}:\n" + _boot.LogText);

            AssertMenuTexts(language);
            Assert.Equal(Enum.Parse<Language>(language), Game.Localization!.Language);
            Assert.Equal(language, _boot.StoredSetting(Constant.Setting.Language));
        }

        // A dictionary reloaded over the old strings would refuse every key as a duplicate.
        Assert.Empty(_boot.Errors.Concat(_boot.Warnings));
    }

    [Fact]
    public void TheMusicButtonMutesAndUnmutesTheMusicGroup_AndTheStoreRemembers()
    {
        ReachTheMenu();
        var texts = MenuTexts.Of(_boot.GameFolder, "English");

        _boot.Click("Panel/MusicButton");
        // Click only queues the press, so the label is awaited before the mute flag and the stored
        // value are read.
        Assert.True(_boot.RunUntil(() => _boot.Control<Text>("Panel/MusicButton/Label").Value == texts["MainMenu.MusicOff"], MaxFramesPerClick),
            "the music label never showed the music off:\n" + _boot.LogText);
        Assert.True(Game.Sound!.GetSoundGroup("Music")!.Mute);
        Assert.Equal("true", _boot.StoredSetting("Kelo.Setting.MusicMuted"));

        _boot.Click("Panel/MusicButton");
        Assert.True(_boot.RunUntil(() => _boot.Control<Text>("Panel/MusicButton/Label").Value == texts["MainMenu.MusicOn"], MaxFramesPerClick),
            "the music label never showed the music on again:\n" + _boot.LogText);
        Assert.False(Game.Sound.GetSoundGroup("Music")!.Mute);
        Assert.Equal("false", _boot.StoredSetting("Kelo.Setting.MusicMuted"));
    }

    [Fact]
    public void TheQuitButtonAsksTheGameToQuit()
    {
        ReachTheMenu();

        _boot.Click("Panel/QuitButton");

        // The request is read from the loop's directory, so the test sees the button's effect
        // without ending the process.
        Assert.True(_boot.RunUntil(() => _boot.Loop.Directory.ShutdownRequest is not null, MaxFramesPerClick), "no shut-down was asked for");
        Assert.Equal(ShutdownType.Quit, _boot.Loop.Directory.ShutdownRequest);
    }

    [Fact]
    public void ReEnteringTheLuaProcedureFromAScriptLeavesOneMenuAndOneMusicTrack()
    {
        ReachTheMenu();
        // The reopened menu has the same asset name, so the serial id is what tells it from the
        // first one.
        var first = Game.UI!.GetUIForm(MenuBoot.MainMenuAsset)!.SerialId;

        // DoString answers a failing chunk with its error text.
        var failure = Game.Lua!.DoString("Client.Procedure:ChangeLuaState(Client.Fsm)", "re-enter") as string;
        Assert.True(failure is null, failure);

        // The fade check alone would hold at once for the old menu, so an open form with another
        // serial id is required too.
        bool Reopened() => Game.UI!.GetUIForms(MenuBoot.MainMenuAsset).Any(f => f.IsOpen && f.SerialId != first) && _boot.MenuIsFadedIn();
        Assert.True(_boot.RunUntil(Reopened, MaxFrames), "the main menu never opened again:\n" + _boot.LogText);
        Assert.Single(Game.UI!.GetUIForms(MenuBoot.MainMenuAsset), form => form.IsOpen);
        // The first track fades out over a second, then only the new one plays.
        var music = Game.Sound!.GetSoundGroup("Music")!;
        // Waiting for exactly one busy agent covers the overlap: the count may be two during the
        // fade and must then fall to one.
        Assert.True(_boot.RunUntil(() => music.Agents.Count(a => !a.IsFree) == 1, MaxFrames), "the music tracks never came down to one");
        Assert.True(_boot.Errors.Count == 0, "errors in the log:\n" + _boot.LogText);
    }

    private void ReachTheMenu() =>
        Assert.True(_boot.RunUntil(_boot.MenuIsFadedIn, MaxFrames), "the main menu never faded in:\n" + _boot.LogText);

    /// <summary>
    /// Expects the label for music that is on, so call it only while the music group is not muted.
    /// </summary>
    private void AssertMenuTexts(string language)
    {
        var texts = MenuTexts.Of(_boot.GameFolder, language);
        Assert.Equal(texts["MainMenu.Title"], _boot.Control<Text>("Panel/Title").Value);
        Assert.Equal(texts["MainMenu.MusicOn"], _boot.Control<Text>("Panel/MusicButton/Label").Value);
        Assert.Equal(texts["MainMenu.Language"], _boot.Control<Text>("Panel/LanguageButton/Label").Value);
        Assert.Equal(texts["MainMenu.Quit"], _boot.Control<Text>("Panel/QuitButton/Label").Value);
        // The dictionary text holds a {0} placeholder that the menu fills with the version, so the
        // same replacement is made before comparing.
        Assert.Equal(texts["MainMenu.Version"].Replace("{0}", "0.1.0", StringComparison.Ordinal), _boot.Control<Text>("Panel/Version").Value);
    }
}
