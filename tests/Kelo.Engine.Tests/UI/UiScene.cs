using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.UI;

/// <summary>
/// A world with the headless backend (recording renderer, injectable input) and helpers that place UI in
/// canvas pixels: (x, y) is the bottom-left corner measured from the window's bottom-left.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 800, int height = 600)
    {
        Backend = EngineBackend.CreateHeadless(new WindowOptions { Width = width, Height = height }, Warnings.Add);
        Scene = new TestWorld();
        Fonts = new FontStack(null, Warnings.Add);
        Renderer = new SceneRenderer(Backend.Renderer, Fonts);
        EventSystem = Scene.Create("EventSystem").AddComponent<EventSystem>();
    }

    public EngineBackend Backend { get; }
    public TestWorld Scene { get; }
    public World World => Scene.World;
    public FontStack Fonts { get; }
    public SceneRenderer Renderer { get; }
    public EventSystem EventSystem { get; }
    public List<string> Warnings { get; } = [];

    public HeadlessInputSource Input => (HeadlessInputSource)Backend.Input;
    public HeadlessWindow Window => (HeadlessWindow)Backend.Window;
    public HeadlessRenderer Recorder => (HeadlessRenderer)Backend.Renderer;

    public Canvas Canvas(string name, int sortingOrder, Transform? parent = null, bool overrideSorting = false)
    {
        GameObject obj = Scene.Create(name, typeof(RectTransform), typeof(Canvas));
        var canvas = obj.GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = overrideSorting;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
            Stretch((RectTransform)obj.Transform);
        }

        return canvas;
    }

    public T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component
    {
        GameObject obj = Scene.Create(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return obj.AddComponent<T>();
    }

    public Image Image(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        Image image = Widget<Image>(name, parent, x, y, w, h);
        image.Color = color;
        return image;
    }

    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>One frame as the loop runs it: poll, engine phases (the event system among them), render.</summary>
    public void Frame()
    {
        Backend.Poll();
        Scene.Step();
        Renderer.Render(World);
    }

    /// <summary>Moves the pointer to a screen point (y up) and clicks; runs the two frames of the press and release.</summary>
    public void ClickAt(float x, float y, int button = 0)
    {
        Input.MoveMouse(new Vector2(x, ScreenInfo.Height - y));
        Input.Click(button);
        Frame();
        Frame();
    }

    public void Dispose() => Backend.Dispose();
}
