/*
 * Joins a real window, a world and a scene renderer so that a test can build UI, step frames by
 * hand and read the drawn pixels. The constructor opens the window; Canvas comes next, as the
 * other widgets need a parent transform, and Image and Text both place themselves through Widget.
 * Frame advances everything by one step, and Screenshot repeats it until the picture is written.
 * The scene owns its backend, so it must be disposed, and tests use it inside WindowThread.Run.
 */
using System.Numerics;
using Kelo.Engine;
using Kelo.Engine.Backends;
using Kelo.Engine.Raylib;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Engine.UI;

namespace Kelo.Desktop.Tests.Window;

/// <summary>
/// A real window with a world drawn into it, stepped the way the frame loop does: poll, engine phases,
/// render. UI is placed in canvas pixels, (x, y) the bottom-left corner from the window's bottom-left.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    public WindowScene(int width, int height)
    {
        // Warnings can be passed on here because property initializers run before the constructor
        // body.
        Backend = RaylibBackend.Create(new WindowOptions { Title = "Kelo window test", Width = width, Height = height, TargetFrameRate = 0 }, Warnings.Add);
        Backend.Window.CloseRequested += () => CloseRequested = true;
        Clock = new ManualFrameClock();
        World = new World(Clock);
        Renderer = new SceneRenderer(Backend.Renderer, FontStack.System);
    }

    public EngineBackend Backend { get; }
    public ManualFrameClock Clock { get; }
    public World World { get; }
    public SceneRenderer Renderer { get; }
    public List<string> Warnings { get; } = [];
    public bool CloseRequested { get; private set; }
    /// <summary>
    /// ScreenshotRun.Attach and the frame count are used through the concrete type; the cast throws
    /// for any other renderer.
    /// </summary>
    public RaylibRenderer Raylib => (RaylibRenderer)Backend.Renderer;

    public Canvas Canvas(string name, int sortingOrder)
    {
        var canvas = new GameObject(name, World, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component
    {
        var obj = new GameObject(name, World, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        // With anchors and pivot all at the bottom-left corner, the position is the widget's
        // corner and SizeDelta its full size: x = 20 and w = 200 cover 20 to 220.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        // Added last, so the component joins an object that already has its parent and rectangle.
        return obj.AddComponent<T>();
    }

    public Image Image(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        Image image = Widget<Image>(name, parent, x, y, w, h);
        image.Color = color;
        return image;
    }

    public Text Text(string name, Transform parent, float x, float y, float w, float h, string text, int size, Color color)
    {
        Text t = Widget<Text>(name, parent, x, y, w, h);
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    public void Frame()
    {
        // Polling comes first so that a resize or close request is known before layout and
        // drawing.
        Backend.Poll();
        // A fixed step keeps world time independent of the machine's speed.
        Clock.Advance(1.0 / 60);
        World.BeginFrame();
        World.RunEnginePhases();
        Renderer.Render(World);
    }

    /// <summary>Runs frames until the screenshot run has written frame <paramref name="frames"/> and closed the window.</summary>
    public PngPixels Screenshot(int frames)
    {
        string file = Path.Combine(Path.GetTempPath(), $"kelo-window-{Guid.NewGuid():N}.png");
        var run = new ScreenshotRun(file, frames);
        // Attached before the loop, or the frames it draws would go unnoticed.
        run.Attach(Raylib, Backend.Window);
        // Five spare frames allow for a late finish, and the limit keeps a run that never finishes
        // from looping forever.
        for (int i = 0; i < frames + 5 && !run.IsDone; i++)
            Frame();
        Assert.True(run.IsDone, "the screenshot frame was never drawn");
        try
        {
            return PngPixels.Load(file);
        }
        finally
        {
            // KELO_KEEP_SCREENSHOTS=DIR keeps each frame for a look (a failing pixel check names its point).
            string? keep = Environment.GetEnvironmentVariable("KELO_KEEP_SCREENSHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                // Copied before the delete below, also when loading failed.
                File.Copy(file, Path.Combine(keep, $"{Backend.Window.Title.Replace(' ', '-')}-{Raylib.FrameCount}-{Path.GetFileName(file)}"), true);
            }

            File.Delete(file);
        }
    }

    public void Dispose() => Backend.Dispose();
}
