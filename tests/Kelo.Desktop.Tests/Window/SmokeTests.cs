/*
 * Draws a red quad on a blue background in a real window and reads the pixels back from a
 * screenshot. The attached ScreenshotRun writes the second frame and requests the close that ends
 * the loop.
 */
using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Raylib;
using Kelo.Engine.Rendering;

namespace Kelo.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SmokeTests
{
    [WindowFact]
    public void RedQuadReachesTheScreenshot() => WindowThread.Run(() =>
    {
        string file = Path.Combine(Path.GetTempPath(), $"kelo-smoke-{Guid.NewGuid():N}.png");
        using var backend = RaylibBackend.Create(new WindowOptions { Width = 200, Height = 100, Hidden = false, TargetFrameRate = 0 }, _ => { });
        var renderer = (RaylibRenderer)backend.Renderer;
        var run = new ScreenshotRun(file, 2);
        run.Attach(renderer, backend.Window);
        bool quit = false;
        backend.Window.CloseRequested += () => quit = true;
        // The limit of ten frames turns a close that never comes into a failed assert instead of a
        // hang.
        for (int i = 0; i < 10 && !quit; i++)
        {
            backend.Poll();
            renderer.BeginFrame(new Color32(0, 0, 255, 255));
            var c = new Color32(255, 0, 0, 255);
            Vertex2D[] quad = [new(new(10, 10), new(0, 0), c), new(new(10, 50), new(0, 1), c), new(new(50, 50), new(1, 1), c), new(new(50, 10), new(1, 0), c)];
            renderer.DrawQuads(TextureId.None, quad);
            renderer.EndFrame();
        }

        Assert.True(quit);
        var png = PngPixels.Load(file);
        File.Delete(file);
        Assert.Equal((200, 100), (png.Width, png.Height));
        // Rows count from the top here, so red at row 30 also shows that the renderer's y runs
        // downwards.
        Assert.Equal((byte)255, png[30, 30].R);
        Assert.Equal((byte)0, png[30, 30].B);
        Assert.Equal((byte)255, png[100, 80].B);
    });
}
