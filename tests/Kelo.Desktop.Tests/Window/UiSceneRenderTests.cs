/*
 * Renders small UI scenes in a real window and checks chosen pixels of the screenshot, so layout,
 * sorting, clipping, text and materials are tested through to the PNG. Each test builds its
 * widgets with WindowScene, draws frames through Screenshot or Frame, and probes points with
 * PixelAssert, which measures from the bottom-left as the widgets do. The expected values follow
 * from the rectangles and colours given at the top of each test, so moving a widget means working
 * out its probe points again.
 */
using System.Numerics;
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;
using Kelo.Engine.UI;

namespace Kelo.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class UiSceneRenderTests
{
    [WindowFact]
    public void TwoCanvasesImagesRadialBarAndThreeScriptsReachThePng() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(640, 480);
        // The higher canvas is made first, so only its sorting order can put it on top.
        var front = scene.Canvas("front", 5);
        var back = scene.Canvas("back", 0);
        var backdrop = scene.Image("backdrop", back.Transform, 0, 0, 640, 480, new Color(0.2f, 0.2f, 0.2f));
        scene.Image("red", back.Transform, 40, 40, 200, 150, Color.Red);
        scene.Image("blue", front.Transform, 150, 100, 150, 100, Color.Blue);

        // The bar spans 340 to 460 by 40 to 160, so its centre is (400, 100). The four points
        // probed below lie 30 pixels from it on both axes, one in each quarter.
        var bar = scene.Image("bar", back.Transform, 340, 40, 120, 120, Color.Green);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillOrigin = 0;
        bar.FillAmount = 0.25f;

        // A texture white on its top half, black below: drawn upright, the top of the image is white.
        var pixels = new byte[4 * 4 * 4];
        // The first 8 of the 16 pixels are the two top rows. The loop after this one makes all 16
        // opaque, so the lower half is drawn black instead of letting the backdrop through.
        for (int i = 0; i < 8; i++)
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
        for (int i = 0; i < 16; i++)
            pixels[i * 4 + 3] = 255;
        var texture = new Texture2D("halves", scene.Backend.Renderer.CreateTexture(4, 4, pixels), 4, 4);
        var halves = scene.Image("halves", front.Transform, 500, 40, 100, 100, Color.White);
        halves.Sprite = Sprite.Whole(texture);

        var english = scene.Text("english", front.Transform, 40, 400, 560, 40, "Hello Kelo", 32, Color.White);
        var chinese = scene.Text("chinese", front.Transform, 40, 340, 560, 40, "你好世界", 32, new Color(1, 1, 0));
        var korean = scene.Text("korean", front.Transform, 40, 280, 560, 40, "안녕하세요", 32, new Color(0, 1, 1));

        var png = scene.Screenshot(frames: 3);

        Assert.Equal((640, 480), (png.Width, png.Height));
        PixelAssert.Near(png, 60, 60, 255, 0, 0);          // red alone
        // Red covers 40 to 240 by 40 to 190 and blue 150 to 300 by 100 to 200, so this point lies
        // in both.
        PixelAssert.Near(png, 200, 150, 0, 0, 255);        // red and blue overlap: the higher canvas wins
        PixelAssert.Near(png, 280, 180, 0, 0, 255);        // blue alone
        // 0.2 of 255 is 51.
        PixelAssert.Near(png, 600, 300, 51, 51, 51);       // backdrop
        // Radial bar from the bottom, clockwise, a quarter: the lower-left quarter is filled, the rest is not.
        PixelAssert.Near(png, 370, 70, 0, 255, 0);
        PixelAssert.Near(png, 430, 70, 51, 51, 51);
        PixelAssert.Near(png, 430, 130, 51, 51, 51);
        PixelAssert.Near(png, 370, 130, 51, 51, 51);
        PixelAssert.Near(png, 550, 120, 255, 255, 255);    // texture top half
        PixelAssert.Near(png, 550, 60, 0, 0, 0);           // texture bottom half

        // A failure here names the character without a font, which the pixel counts below could
        // not do.
        foreach (Text t in new[] { english, chinese, korean })
            Assert.All(t.LaidOut.Glyphs.ToArray(), g => Assert.False(g.IsMissing, $"'{char.ConvertFromUtf32(g.Codepoint)}' of {t.Name} has no font"));
        // The lower bound catches a line that was not drawn, the upper one a box filled with
        // colour: the area holds 300 × 40 = 12000 pixels, and at most half may match.
        Assert.InRange(PixelAssert.Count(png, 40, 400, 300, 40, 255, 255, 255), 150, 6000);
        Assert.InRange(PixelAssert.Count(png, 40, 340, 300, 40, 255, 255, 0), 150, 6000);
        Assert.InRange(PixelAssert.Count(png, 40, 280, 300, 40, 0, 255, 255), 150, 6000);
        Assert.Equal(0, PixelAssert.Count(png, 400, 280, 200, 160, 255, 255, 255, tolerance: 20)); // no text beyond its width
        Assert.NotNull(backdrop);
    });

    [WindowFact]
    public void ResizedWindowReLaysAStretchedPanel() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(320, 240);
        var canvas = scene.Canvas("c", 0);
        var panel = scene.Image("panel", canvas.Transform, 0, 0, 1, 1, new Color(1, 0.5f, 0));
        // Widget pins both anchors to one corner. Spreading them over the canvas makes the panel's
        // size follow the window: 320 - 10 - 10 = 300 wide and 240 - 10 - 10 = 220 high.
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.One;
        panel.RectTransform.OffsetMin = new Vector2(10, 10);
        panel.RectTransform.OffsetMax = new Vector2(-10, -10);
        var resized = new List<(int, int)>();
        scene.Backend.Window.Resized += (w, h) => resized.Add((w, h));
        scene.Frame();
        Assert.Equal(new Vector2(300, 220), panel.RectTransform.Rect.Size);

        scene.Backend.Window.Resize(480, 360);
        // The new size may take some frames to arrive, so this waits for the width, but for 20
        // frames at most.
        for (int i = 0; i < 20 && scene.Backend.Window.Width != 480; i++)
            scene.Frame();
        // Frames have already been drawn, so the target is set two past the renderer's current
        // count.
        var png = scene.Screenshot(frames: scene.Raylib.FrameCount + 2);

        Assert.Contains((480, 360), resized);
        Assert.Equal(new Vector2(460, 340), panel.RectTransform.Rect.Size);
        Assert.Equal((480, 360), (png.Width, png.Height));
        // The panel now ends at (470, 350). Before the resize it ended at (310, 230), so this
        // point is orange only if the layout ran again.
        PixelAssert.Near(png, 465, 345, 255, 128, 0);  // inside the new far corner
        PixelAssert.Near(png, 475, 355, 0, 0, 0);      // the 10-pixel margin stays
        PixelAssert.Near(png, 15, 15, 255, 128, 0);
    });

    [WindowFact]
    public void MaskShowsOnlyWhatLiesInsideIt() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(320, 240);
        var canvas = scene.Canvas("c", 0);
        // The mask covers 50 to 150 by 50 to 130.
        var mask = scene.Widget<RectMask2D>("viewport", canvas.Transform, 50, 50, 100, 80);
        // Placed relative to the mask, the content covers 10 to 310 on both axes and overhangs the
        // mask on every side.
        scene.Image("content", mask.Transform, -40, -40, 300, 300, new Color(1, 1, 0));
        scene.Image("after", canvas.Transform, 200, 20, 40, 40, Color.Blue); // drawn after the mask, not clipped

        var png = scene.Screenshot(frames: 2);

        PixelAssert.Near(png, 100, 90, 255, 255, 0);
        // This point is 2 pixels inside the mask's top-left corner; the next two lie 3 pixels
        // beyond its left and top edges.
        PixelAssert.Near(png, 52, 128, 255, 255, 0);
        PixelAssert.Near(png, 47, 90, 0, 0, 0);
        PixelAssert.Near(png, 100, 133, 0, 0, 0);
        // Inside the content but outside the mask.
        PixelAssert.Near(png, 180, 180, 0, 0, 0);
        PixelAssert.Near(png, 220, 40, 0, 0, 255);
    });

    [WindowFact]
    public void GreyMaterialPropertyDrawsAnImageInGrey() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(200, 100);
        var canvas = scene.Canvas("c", 0);
        var grey = new Material("ui/default");
        grey.SetFloat(Graphic.GrayProperty, 1);
        // The copy gets its own value. If the two materials shared it, the first image would come
        // out half grey as well and fail its check.
        var half = new Material(grey);
        half.SetFloat(Graphic.GrayProperty, 0.5f);
        scene.Image("grey", canvas.Transform, 0, 0, 60, 100, Color.Red).Material = grey;
        scene.Image("half", canvas.Transform, 70, 0, 60, 100, Color.Red).Material = half;
        scene.Image("colour", canvas.Transform, 140, 0, 60, 100, Color.Red);

        var png = scene.Screenshot(frames: 2);

        PixelAssert.Near(png, 30, 50, 76, 76, 76, tolerance: 3);     // 0.299 of red's 255
        // Red goes from 255 half way to 76, about 166; green and blue rise from 0 to 38.
        PixelAssert.Near(png, 100, 50, 166, 38, 38, tolerance: 4);   // half way between red and that grey
        PixelAssert.Near(png, 170, 50, 255, 0, 0, tolerance: 3);
    });
}
