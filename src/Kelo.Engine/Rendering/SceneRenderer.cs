using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Phase 5 of the frame: draws a world through a renderer. Order: the frame is cleared (black, or the
/// first camera's clear); each enabled camera, lowest depth first, clears as its flags say and draws the
/// world (<see cref="WorldDrawer"/>); then the canvases, in the order of <see cref="CanvasDrawList"/>
/// (canvases seen through a camera, then overlay canvases, each by sorting order).
/// </summary>
public sealed class SceneRenderer
{
    private readonly CanvasDrawList _canvases = new();
    private readonly UIDrawContext _ui;
    private readonly WorldDrawer _world;
    private readonly List<Camera> _cameras = [];

    public SceneRenderer(IRenderer renderer, FontStack fonts)
    {
        Renderer = renderer;
        _ui = new UIDrawContext(renderer, fonts);
        _world = new WorldDrawer(renderer);
    }

    public IRenderer Renderer { get; }

    /// <summary>The font for text that names none (the game's main font, once it is loaded).</summary>
    public FontFace? DefaultFont
    {
        get => _ui.DefaultFont;
        set => _ui.DefaultFont = value;
    }

    /// <summary>The colour the frame starts with when no camera clears it.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The canvases as the last frame drew them.</summary>
    public CanvasDrawList Canvases => _canvases;

    /// <summary>A whole frame: begins it with <see cref="ClearColor"/>, draws the world and its UI, presents.</summary>
    public void Render(World world)
    {
        Renderer.BeginFrame(ToColor32(ClearColor));
        Draw(world);
        Renderer.EndFrame();
    }

    /// <summary>Draws the world and its UI into a frame someone else began and will end (the frame loop's phase 5).</summary>
    public void Draw(World world)
    {
        int width = Math.Max(1, ScreenInfo.Width), height = Math.Max(1, ScreenInfo.Height);
        Canvas.FitAllToScreen(world);
        Camera.AllOf(world, _cameras);
        foreach (Camera camera in _cameras)
        {
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.Skybox or CameraClearFlags.SolidColor:
                    Renderer.Clear(ToColor32(camera.BackgroundColor));
                    break;
                case CameraClearFlags.Depth:
                    Renderer.Clear(null);
                    break;
            }

            _world.Draw(world, camera);
        }

        _canvases.Build(world);
        _canvases.Draw(_ui, width, height);
    }

    internal static Color32 ToColor32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }
}
