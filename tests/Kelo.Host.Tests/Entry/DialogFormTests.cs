/*
 * Tests the boot dialog in the real boot scene, opened through Game.GameData as the game does it.
 * The constructor writes the templates and a small English dictionary, boots, and loads the
 * dictionary; each test then opens a dialog, reads its objects by path and clicks buttons by
 * invoking OnClick. The paths, such as "Mode2/Cancel", come from the dialog prefab text.
 */
using Kelo.Engine.UI;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.Entry;

/// <summary>
/// Booting changes process-wide state, such as Game, World.Current and the working directory, so
/// these tests must not run in parallel with others that use it; xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DialogFormTests : IDisposable
{
    private readonly BootWorld _boot;

    public DialogFormTests()
    {
        // The content must be on disk before Boot, which builds the scene from this folder.
        _boot = new BootWorld().WriteTemplates().WriteGameFile("Assets/" + HostBootScene.DefaultDictionaryAsset, """
            <Dictionaries><Dictionary Language="English">
              <String Key="ConfirmButton" Value="OK"/><String Key="CancelButton" Value="Cancel"/><String Key="Dialog.OtherButton" Value="Other"/>
            </Dictionary></Dictionaries>
            """);
        // Without the procedures, no startup flow runs beside the dialog under test.
        _boot.Boot(new BootOptions { WithProcedures = false });
        // The language is set first so that the English entries are the ones read in the next
        // call.
        Game.Localization!.Language = Language.English;
        Game.GameData!.InitDefaultDictionary();
    }

    public void Dispose() => _boot.Dispose();

    private DialogForm Open(DialogParams p)
    {
        Game.GameData!.OpenDialog(p);
        // Inactive objects are included so that the form is found even when it is hidden.
        return Game.UI!.GetComponentInChildren<DialogForm>(includeInactive: true)!;
    }

    private static Button ButtonOf(DialogForm dialog, string path) => dialog.Transform.Find(path)!.GameObject.GetComponent<Button>()!;

    private static string LabelOf(DialogForm dialog, string path) => dialog.Transform.Find(path + "/Label")!.GameObject.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { false, true, false })]
    [InlineData(3, new[] { false, false, true })]
    [InlineData(4, new[] { false, false, false })]
    [InlineData(0, new[] { false, false, false })]
    public void The_mode_shows_exactly_its_layout(int mode, bool[] shown)
    {
        // Modes 0 and 4 have no layout: all three objects stay hidden, yet DialogMode still
        // reports the given number.
        var dialog = Open(new DialogParams { Mode = mode });

        Assert.Equal(shown, dialog.mModeObjects.Select(o => o.ActiveSelf).ToArray());
        Assert.Equal(mode, dialog.DialogMode);
    }

    [Fact]
    public void Empty_labels_show_the_localized_defaults_and_given_ones_show_as_they_are()
    {
        var dialog = Open(new DialogParams { Mode = 3, Title = "T", Message = "M", CancelText = "No" });

        Assert.Equal("T", dialog.mTitleText!.Value);
        Assert.Equal("M", dialog.mMessageText!.Value);
        // The texts of all modes are set, not just those of the visible one. Confirm and other
        // were left empty and take the dictionary's values; "No" replaces the default "Cancel".
        Assert.All(dialog.mConfirmTexts, t => Assert.Equal("OK", t.Value));
        Assert.All(dialog.mCancelTexts, t => Assert.Equal("No", t.Value));
        Assert.Equal("Other", LabelOf(dialog, "Mode3/Other"));
    }

    [Fact]
    public void A_click_hides_the_dialog_runs_the_callback_before_the_reset_and_resumes_the_game()
    {
        (bool Hidden, int Mode, bool Paused, object? UserData, bool GamePaused)? seen = null;
        // Declared ahead of the call because the callback reads the dialog, which is assigned only
        // when Open returns.
        DialogForm? dialog = null;
        dialog = Open(new DialogParams
        {
            Mode = 2,
            Title = "T",
            PauseGame = true,
            UserData = "ud",
            OnClickCancel = ud => seen = (!dialog!.GameObject.ActiveSelf, dialog.DialogMode, dialog.PauseGame, ud, Game.Base!.IsGamePaused),
        });
        Assert.True(Game.Base!.IsGamePaused);

        ButtonOf(dialog, "Mode2/Cancel").OnClick.Invoke();

        // Inside the callback the dialog is already hidden, but its mode, pause flag and user data
        // are still there and the game is still paused.
        Assert.Equal((true, 2, true, (object?)"ud", true), seen);
        Assert.False(Game.Base.IsGamePaused);
        // After the callback the fields are back at their defaults, with mode 1, and the cancel
        // labels show the dictionary text.
        Assert.Equal((1, false, (object?)null, ""), (dialog.DialogMode, dialog.PauseGame, dialog.UserData, dialog.mTitleText!.Value));
        Assert.All(dialog.mCancelTexts, t => Assert.Equal("Cancel", t.Value));
    }

    [Fact]
    public void CloseDialog_hides_without_a_reset_and_keeps_the_game_paused()
    {
        var dialog = Open(new DialogParams { Mode = 1, PauseGame = true, UserData = "x" });

        // Unlike a click, this only hides the form, so the pause and the user data remain.
        Game.GameData!.CloseDialog();

        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.True(Game.Base!.IsGamePaused);
        Assert.Equal("x", dialog.UserData);
    }

    [Fact]
    public void Opening_without_parameters_warns_and_keeps_the_layout()
    {
        var dialog = Open(new DialogParams { Mode = 2 });
        // The capture starts after the valid opening, so Assert.Single sees only the warning from
        // the null call.
        using var log = Log.BeginCapture();

        Game.GameData!.OpenDialog(null);

        Assert.Equal("DialogParams is invalid.", Assert.Single(log.MessagesAt(LogLevel.Warning)));
        Assert.Equal(2, dialog.DialogMode);
    }

    [Fact]
    public void A_script_opens_the_dialog_with_a_Lua_callback()
    {
        // The callback sets a Lua global, which lets the later DoString read what the click passed
        // on.
        Game.Lua!.DoString("""
            local p = Kelo.DialogParams()
            p.Mode = 1
            p.Title = "From Lua"
            p.UserData = "token"
            p.OnClickConfirm = function(ud) clicked = ud end
            Kelo.Game.GameData:OpenDialog(p)
            """);
        var dialog = Game.UI!.GetComponentInChildren<DialogForm>()!;
        Assert.Equal("From Lua", dialog.mTitleText!.Value);

        ButtonOf(dialog, "Mode1/Confirm").OnClick.Invoke();

        Assert.Equal("token", Game.Lua.DoString("return clicked"));
    }
}
