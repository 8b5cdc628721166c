/*
 * Checks how the game data component handles build info, the default dictionary and the boot
 * screen templates, when they are present, absent or broken. Each test writes its game files
 * through a BootWorld, boots it with WithProcedures off, and then calls Game.GameData directly or
 * through Lua. Results are read from component state, scene objects and captured log lines. Files
 * are written before Boot because templates are already read while booting. The tests share the
 * static Game registry, so they belong to the collection that turns parallel runs off.
 */
using Kelo.Engine.UI;
using Kelo.Framework.Logging;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.Entry;

[Collection(GameCollection.Name)]
public sealed class GameDataComponentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row boots its
    /// own world and Dispose tears it down afterwards.
    /// </summary>
    private readonly BootWorld _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// The JSON text null is valid but yields no object, so it shares the warning of malformed
    /// text. The row with Extra shows that an unknown member is tolerated.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> BuildInfoCases => new()
    {
        // text (null: no file), expected CheckVersionUrl, expected BestCheckVersionUrl, the log line
        { null, null, null, "Info:Build info can not be found or empty." },
        { "", null, null, "Info:Build info can not be found or empty." },
        { """{"CheckVersionUrl":"http://127.0.0.1:1/"}""", "http://127.0.0.1:1/", null, null },
        { """{"GameVersion":"1.2","InternalGameVersion":7,"CheckVersionUrl":"a","BestCheckVersionUrl":"b","Extra":1}""", "a", "b", null },
        { "null", null, null, "Warning:Parse build info failure." },
        { "{ not json", null, null, "Warning:Parse build info failure." },
    };

    [Theory]
    [MemberData(nameof(BuildInfoCases))]
    public void InitGameData_reads_the_build_info_or_logs_why_not(string? text, string? check, string? best, string? logLine)
    {
        // A null text leaves the file absent, while an empty string writes an empty file; both
        // rows expect the same Info line.
        if (text is not null) _boot.WriteGameFile("Assets/" + HostBootScene.BuildInfoAsset, text);
        _boot.Boot(new BootOptions { WithProcedures = false });
        // Capture starts after Boot, so that lines logged while booting cannot break the check for
        // an empty log.
        using var log = Log.BeginCapture();

        Game.GameData!.InitGameData();

        var info = Game.GameData.BuildInfo;
        Assert.Equal(check, info?.CheckVersionUrl);
        Assert.Equal(best, info?.BestCheckVersionUrl);
        if (logLine is null)
        {
            // The URL checks above also pass for null members of a missing object, so the object
            // itself has to be checked.
            Assert.NotNull(info);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Null(info);
            // Splits at the first colon: "Warning:Parse build info failure." gives
            // LogLevel.Warning and the message "Parse build info failure."
            var level = Enum.Parse<LogLevel>(logLine.Split(':')[0]);
            Assert.Contains(logLine[(logLine.IndexOf(':') + 1)..], log.MessagesAt(level));
        }
    }

    [Fact]
    public void Build_info_of_the_sample_game_has_the_four_members()
    {
        _boot.WriteGameFile("Assets/" + HostBootScene.BuildInfoAsset,
            """{"GameVersion":"0.1.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:18080/","BestCheckVersionUrl":""}""");
        _boot.Boot(new BootOptions { WithProcedures = false });
        Game.GameData!.InitGameData();

        var info = Game.GameData.BuildInfo!;
        Assert.Equal(("0.1.0", 1, "http://127.0.0.1:18080/", ""),
            (info.GameVersion, info.InternalGameVersion, info.CheckVersionUrl, info.BestCheckVersionUrl));
        // Reads the same value from a script, which needs the build info type and its member to be
        // reachable from Lua.
        Assert.Equal("0.1.0", RunLua("return Kelo.Game.GameData.BuildInfo.GameVersion"));
    }

    /// <summary>
    /// The second row is well-formed XML whose key A occurs twice, so the duplicate key alone must
    /// make the parse fail.
    /// </summary>
    [Theory]
    [InlineData(null, "Default dictionary can not be found or empty.")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"a\"/><String Key=\"A\" Value=\"b\"/></Dictionary></Dictionaries>", "Parse default dictionary failure.")]
    public void A_missing_or_broken_dictionary_is_logged_and_the_game_goes_on(string? xml, string expected)
    {
        if (xml is not null) _boot.WriteGameFile("Assets/" + HostBootScene.DefaultDictionaryAsset, xml);
        _boot.Boot(new BootOptions { WithProcedures = false });
        // Matches the Language attribute in the XML row. It can only be set after Boot, which
        // supplies Game.Localization.
        Game.Localization!.Language = Framework.Localization.Language.English;
        using var log = Log.BeginCapture();

        Game.GameData!.InitDefaultDictionary();

        Assert.Contains(expected, log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void The_loading_screen_is_made_once_under_the_UI_object_and_reset_when_closed()
    {
        _boot.WriteTemplates().Boot(new BootOptions { WithProcedures = false });
        var gameData = Game.GameData!;

        var loading = gameData.OpenLoadingUI()!;
        Assert.Same(Game.UI!.Transform, loading.Transform.Parent);
        Assert.True(loading.GameObject.ActiveSelf);
        var canvas = loading.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(gameData.UICamera, canvas.WorldCamera);

        loading.SetProgress(0.4f, "Loading");
        Assert.Equal(0.4f, loading.mProgressSlider!.FillAmount);
        Assert.Equal("Loading", loading.mDescriptionText!.Value);

        gameData.CloseLoadingUI();
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.Equal((0f, ""), (loading.mProgressSlider.FillAmount, loading.mDescriptionText.Value));
        // Closing only deactivates the form, so opening again must return the same instance
        // instead of building another.
        Assert.Same(loading, gameData.OpenLoadingUI());
        Assert.True(loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void Scripts_drive_the_loading_screen_through_the_UI_extension()
    {
        _boot.WriteTemplates().Boot(new BootOptions { WithProcedures = false });

        // The extension method is called as a plain static function, with Kelo.Game.UI passed as
        // its receiver. The value 0.25 is exact in both double and float, so the equality check
        // below is reliable.
        Game.Lua!.DoString("Kelo.UGUIExtension.OpenLoadingUI(Kelo.Game.UI):SetProgress(0.25, 'Unpacking')");
        var loading = Game.UI!.GetComponentInChildren<LoadingForm>()!;
        Assert.Equal((0.25f, "Unpacking"), (loading.mProgressSlider!.FillAmount, loading.mDescriptionText!.Value));

        Game.Lua.DoString("Kelo.UGUIExtension.CloseLoadingUI()");
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.Equal((0f, ""), (loading.mProgressSlider.FillAmount, loading.mDescriptionText.Value));
    }

    [Fact]
    public void Without_templates_the_screens_are_empty_and_the_dialog_logs_an_error()
    {
        _boot.Boot(new BootOptions { WithProcedures = false });
        using var log = Log.BeginCapture();

        Assert.Null(Game.GameData!.OpenLoadingUI());
        Assert.Null(Game.GameData.FadeIn(1f, Engine.Color.Black));
        Game.GameData.OpenDialog(new DialogParams { Mode = 1 });
        Game.GameData.CloseLoadingUI();

        // Only OpenDialog may log an error: the loading screen and the fade just return null, and
        // closing a screen that was never opened is accepted.
        Assert.Single(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_broken_template_is_logged_at_boot_and_left_empty()
    {
        _boot.WriteGameFile(BootTemplates.LoadingFormAsset, """{ "name": "LoadingForm", "components": [ { "type": "NoSuchType" } ] }""");
        // Here capture must start before Boot, because the template error is logged during boot.
        using var log = Log.BeginCapture();
        _boot.Boot(new BootOptions { WithProcedures = false });

        Assert.Null(Game.GameData!.mLoadingFormAsset);
        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains(BootTemplates.LoadingFormAsset, StringComparison.Ordinal));
        Assert.Null(Game.GameData.OpenLoadingUI());
    }

    [Fact]
    public void A_template_without_its_screen_component_is_logged_and_the_screen_stays_empty()
    {
        // Overwrites only the loading template. Its JSON and component type are valid, so the
        // fault shows when the screen is opened, and the fade template still works at the end.
        _boot.WriteTemplates().WriteGameFile(BootTemplates.LoadingFormAsset, """{ "name": "LoadingForm", "components": [ { "type": "Canvas" } ] }""");
        _boot.Boot(new BootOptions { WithProcedures = false });
        using var log = Log.BeginCapture();

        Assert.Null(Game.GameData!.OpenLoadingUI());
        // Runs a frame first, so the lookup below sees the scene after frame processing and not
        // just after the failed call.
        _boot.Frame();

        Assert.Contains("The boot template 'Assets/Boot/LoadingForm.prefab' has no LoadingForm on its root object.", log.MessagesAt(LogLevel.Error));
        Assert.Null(Game.UI!.Transform.Find("LoadingForm"));
        Assert.NotNull(Game.GameData.FadeIn(0.1f, Engine.Color.Black));
    }

    /// <summary>
    /// A result that is not a string becomes null, which fails the caller's assertion instead of
    /// throwing a cast error.
    /// </summary>
    private string? RunLua(string code) => Game.Lua!.DoString(code) as string;
}
