using Kelo.Desktop.Tests.Boot;
using Kelo.Desktop.Tests.Window;
using Kelo.Engine.Backends;
using Kelo.Engine.Raylib;
using Kelo.Engine.Rendering;
using Kelo.Engine.UI;

namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>
/// The game booted in the real window: the menu as drawn, and a click on its language button. The body runs on the
/// window tests' thread (the window belongs to it); the class is in the game-registry collection, because the boot
/// fills the process-wide registry.
/// </summary>
[Collection(GameRegistryCollection.Name)]
public sealed class WindowMenuTests
{
    private const int MaxFrames = 1500;
    private const int MaxFramesPerClick = 600;

    // Colours of MainMenuForm.prefab, in bytes.
    private static readonly (byte R, byte G, byte B) Panel = (41, 56, 87);
    private static readonly (byte R, byte G, byte B) Background = (15, 20, 33);
    private static readonly (byte R, byte G, byte B) TitleGold = (250, 219, 115);

    [WindowFact]
    public void TheMenuIsDrawn_AndItsLanguageButtonSwitchesTheTextsAndTheStoredLanguageToKorean() => WindowThread.Run(() =>
    {
        using var backend = RaylibBackend.Create(new WindowOptions { Title = "Kelo boot to menu", Width = 1280, Height = 720, TargetFrameRate = 0 }, _ => { });
        using var boot = new MenuBoot(backend);
        var scene = new SceneRenderer(backend.Renderer, FontStack.System);
        string? screenshot = null;
        boot.Loop.DrawScene = (world, _) =>
        {
            scene.Draw(world);
            if (screenshot is not null)
            {
                RaylibRenderer.SaveScreenshot(screenshot);
                screenshot = null;
            }
        };

        Assert.True(boot.RunUntil(boot.MenuIsFadedIn, MaxFrames), "the main menu never faded in:\n" + boot.LogText);

        var png = Capture(boot, file => screenshot = file);
        int cx = png.Width / 2, cy = png.Height / 2;
        // Between the title and the first button lies bare panel; the window's corner is the background.
        PixelAssert.Near(png, cx, cy + 100, Panel.R, Panel.G, Panel.B);
        PixelAssert.Near(png, 10, 10, Background.R, Background.G, Background.B);
        var titlePixels = PixelAssert.Count(png, cx - 240, cy + 130, 480, 80, TitleGold.R, TitleGold.G, TitleGold.B);
        Assert.True(titlePixels > 200, $"the title area shows {titlePixels} pixels of the title's colour");
        Assert.Equal("Kelo", boot.Control<Text>("Panel/Title").Value);
        Assert.Equal("Language: English", boot.Control<Text>("Panel/LanguageButton/Label").Value);

        boot.Click("Panel/LanguageButton");

        Assert.True(boot.RunUntil(() => boot.MainMenu is not null && boot.Control<Text>("Panel/Title").Value == "켈로", MaxFramesPerClick),
            "the menu's title never turned Korean:\n" + boot.LogText);
        Assert.Equal("언어: 한국어", boot.Control<Text>("Panel/LanguageButton/Label").Value);
        Assert.Equal("음악: 켜짐", boot.Control<Text>("Panel/MusicButton/Label").Value);
        Assert.Equal("종료", boot.Control<Text>("Panel/QuitButton/Label").Value);
        Assert.Equal("버전 0.1.0", boot.Control<Text>("Panel/Version").Value);
        Assert.Equal("Korean", boot.StoredSetting("Kelo.Setting.Language"));
        Assert.True(boot.Errors.Count == 0, "errors in the log:\n" + boot.LogText);
    });

    // Draws one more frame with a screenshot of it and returns its pixels.
    private static PngPixels Capture(MenuBoot boot, Action<string> request)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kelo-menu-{Guid.NewGuid():N}.png");
        request(file);
        boot.Frame();
        try
        {
            Assert.True(File.Exists(file), "the screenshot was not written");
            return PngPixels.Load(file);
        }
        finally
        {
            // KELO_KEEP_SCREENSHOTS=DIR keeps the frame for a look.
            var keep = Environment.GetEnvironmentVariable("KELO_KEEP_SCREENSHOTS");
            if (!string.IsNullOrEmpty(keep) && File.Exists(file))
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, "boot-to-menu-" + Path.GetFileName(file)), true);
            }

            File.Delete(file);
        }
    }
}
