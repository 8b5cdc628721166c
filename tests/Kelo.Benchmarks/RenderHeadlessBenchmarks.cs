/*
 * Measures the processor time and allocations of rendering a canvas scene through a headless
 * backend. Setup builds one canvas with 2,200 children, runs the world's frame phases once and
 * leaves the scene alone from then on. Each measured frame therefore renders the same unchanged
 * world, and the cost of building it stays out of the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Engine.UI;

namespace Kelo.Benchmarks;

/// <summary>
/// The engine's share of drawing 2,000 images and 200 texts, with no display: canvases collected, image
/// meshes built and mapped, text laid out (cached) and placed, handed to the headless renderer with
/// recording off. Shows the CPU cost and that a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderHeadlessBenchmarks
{
    private World _world = null!;
    private SceneRenderer _scene = null!;
    private EngineBackend _backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The callback ignores what it is given. The cast that follows relies on CreateHeadless
        // supplying a HeadlessRenderer.
        _backend = EngineBackend.CreateHeadless(new WindowOptions { Width = 1024, Height = 768 }, _ => { });
        ((HeadlessRenderer)_backend.Renderer).IsRecording = false;
        _world = new World(new ManualFrameClock());
        // Setup stops here on a machine without a usable font, because the texts need a default
        // face to be laid out.
        FontFace face = new SystemFontLocator().FindFaceFor('A') ?? throw new InvalidOperationException("no font with Latin letters");
        _scene = new SceneRenderer(_backend.Renderer, FontStack.System) { DefaultFont = face };
        var texture = Kelo.Engine.Assets.Texture2D.Solid(_backend.Renderer, "bench", 32, 32, new Color32(200, 100, 50, 255));
        var sprite = Sprite.Whole(texture);
        var canvas = new GameObject("canvas", _world, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // A fixed seed repeats the same positions in each run.
        var random = new Random(7);
        for (int i = 0; i < 2200; i++)
        {
            var obj = new GameObject("w", _world, typeof(RectTransform));
            obj.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(random.Next(0, 900), random.Next(0, 700));
            // The first 2,000 children become images and the last 200 texts, so the split and the
            // loop bound must change together with the benchmark's description.
            if (i < 2000)
            {
                rt.SizeDelta = new Vector2(32, 32);
                obj.AddComponent<Image>().Sprite = sprite;
            }
            else
            {
                rt.SizeDelta = new Vector2(200, 30);
                var text = obj.AddComponent<Text>();
                // The index starts at 2000 here, so the first text is 74000 % 10000, "Score 4000".
                // The 200 products span less than 10,000, so no two texts are equal.
                text.Value = $"Score {i * 37 % 10000}";
                text.FontSize = 18;
            }
        }

        // Runs the frame phases once for the new objects, outside the measured time.
        _world.BeginFrame();
        _world.RunEnginePhases();
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.Dispose();

    [Benchmark(Description = "2,000 images + 200 texts, headless")]
    public void Frame() => _scene.Render(_world);
}
