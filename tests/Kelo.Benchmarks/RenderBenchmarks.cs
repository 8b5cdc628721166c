/*
 * Measures one rendered frame of the same picture in two ways. Setup opens the window, then
 * describes every image and text twice: as objects under a canvas in the world, and as plain
 * rectangles, positions and strings for direct drawing. After one pass of the world's frame phases
 * nothing moves any more, so Ours renders a settled scene and Raw replays the arrays. Both sides
 * use the same pixel data, font file and text size, which keeps the ratio between them meaningful.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Raylib;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Engine.UI;
using Raylib_cs;
using Color = Kelo.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Kelo.Benchmarks;

/// <summary>
/// One frame of 2,000 images and 200 texts: drawn through our canvases (scene renderer, canvas draw list,
/// image meshes, text layout, font atlases) against the same quads and texts drawn with the window
/// library's own calls. Needs a display (run under xvfb-run). The ratio column is ours over raw.
/// </summary>
[MemoryDiagnoser]
public unsafe class RenderBenchmarks
{
    private const int Images = 2000;
    private const int Texts = 200;
    private const int Width = 1024;
    private const int Height = 768;

    private EngineBackend _backend = null!;
    private World _world = null!;
    private SceneRenderer _scene = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private Raylib_cs.Font _rawFont;
    /// <summary>
    /// These three arrays are filled once in Setup, so Raw spends its time on draw calls and not on
    /// layout arithmetic or string formatting.
    /// </summary>
    private readonly Rectangle[] _rects = new Rectangle[Images];
    private readonly Vector2[] _textAt = new Vector2[Texts];
    private readonly string[] _strings = new string[Texts];

    [GlobalSetup]
    public void Setup()
    {
        // The backend comes first because raylib can load textures and fonts only once its window
        // and graphics context exist. With no frame rate target and no vertical sync, a frame's
        // time is not padded by waiting.
        _backend = RaylibBackend.Create(new WindowOptions { Width = Width, Height = Height, TargetFrameRate = 0, VSync = false, Title = "Kelo render benchmark" }, _ => { });
        _world = new World(new ManualFrameClock());
        // The face must be found, since its bytes also feed the raw font below and both sides have
        // to draw the same glyph shapes.
        FontFace face = new SystemFontLocator().FindFaceFor('A') ?? throw new InvalidOperationException("no font with Latin letters");
        _scene = new SceneRenderer(_backend.Renderer, FontStack.System) { DefaultFont = face };

        // One 32x32 texture for every image, as an atlas would be.
        var pixels = new byte[32 * 32 * 4];
        // Four bytes make one RGBA pixel. Red climbs 0, 4, 8 up to 252 and starts again after 64
        // pixels, which is two rows of the texture; alpha is fully opaque.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(i % 256);
            pixels[i + 1] = 128;
            pixels[i + 2] = 200;
            pixels[i + 3] = 255;
        }

        var texture = new Kelo.Engine.Assets.Texture2D("bench", _backend.Renderer.CreateTexture(32, 32, pixels), 32, 32);
        var sprite = Sprite.Whole(texture);
        // The image only borrows the managed array, so the array must stay pinned until raylib has
        // uploaded it. The upload is finished when the call returns, and there is no native image
        // to unload.
        fixed (byte* p = pixels)
        {
            _rawTexture = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        RL.SetTextureFilter(_rawTexture, TextureFilter.Bilinear);
        // A null character list with count 0 makes raylib load its default ASCII set, which covers
        // the letters, space and digits used in the texts.
        _rawFont = RL.LoadFontFromMemory(".ttf", face.Data, 18, null!, 0);

        var canvas = new GameObject("canvas", _world, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // The fixed seed gives the same layout in each run, so results can be compared.
        var random = new Random(7);
        for (int i = 0; i < Images; i++)
        {
            // Sizes run from 16 to 47, and the largest x is 975, so the right edge reaches at most
            // 1022 and each image stays inside the window.
            float x = random.Next(0, Width - 48), y = random.Next(0, Height - 48), s = 16 + random.Next(32);
            // The canvas counts y upwards from the bottom while raylib counts down from the top,
            // so the rectangle is flipped: y = 100 with s = 20 gives a top edge at 768 - 100 - 20
            // = 648.
            _rects[i] = new Rectangle(x, Height - y - s, s, s);
            var obj = new GameObject("img", _world, typeof(RectTransform));
            obj.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)obj.Transform;
            // With anchors and pivot at zero, the position below is that of the lower left corner,
            // which the flip above relies on.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(s, s);
            obj.AddComponent<Kelo.Engine.UI.Image>().Sprite = sprite;
        }

        for (int i = 0; i < Texts; i++)
        {
            float x = random.Next(0, Width - 200), y = random.Next(0, Height - 30);
            _strings[i] = $"Score {i * 37 % 10000}";
            // The same flip for a box 30 high: y = 100 puts its top at 638. A change to the height
            // in SizeDelta must be made here too.
            _textAt[i] = new Vector2(x, Height - y - 30);
            var obj = new GameObject("txt", _world, typeof(RectTransform));
            obj.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(200, 30);
            var text = obj.AddComponent<Text>();
            text.Value = _strings[i];
            text.FontSize = 18;
            text.Color = Color.White;
        }

        // One pass before measuring lets the engine process the new objects, so that work does not
        // fall into the first measured frame.
        _world.BeginFrame();
        _world.RunEnginePhases();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The raw texture and font are released while the backend's graphics context still exists,
        // so disposing the backend has to stay last.
        RL.UnloadTexture(_rawTexture);
        RL.UnloadFont(_rawFont);
        _backend.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw Raylib calls")]
    public void Raw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var src = new Rectangle(0, 0, 32, 32);
        // All quads share one texture, so raylib can collect them in its batch instead of issuing
        // a draw for each.
        for (int i = 0; i < Images; i++)
            RL.DrawTexturePro(_rawTexture, src, _rects[i], Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        for (int i = 0; i < Texts; i++)
            RL.DrawTextEx(_rawFont, _strings[i], _textAt[i], 18, 0, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndDrawing();
    }

    [Benchmark(Description = "our canvases")]
    public void Ours() => _scene.Render(_world);
}
