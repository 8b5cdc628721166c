/*
 * Checks what the UI draws by building canvases and widgets in a UiScene, running a frame and
 * reading the recorded draw calls. Widgets are placed from their parent's top left with y going
 * down, while recorded quads and clips are in screen units from the bottom left with y going up.
 * So an image 20 high at the top of a 300 high window is recorded from y 280 to 300. Changes to
 * the window, groups or widgets reach the recording with the next Frame call.
 */
using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Rendering;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the screen size is
/// read through the static ScreenInfo.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class CanvasDrawingTests
{
    /// <summary>
    /// Leaves out clear and clip records, so tests can count and index just the drawn shapes.
    /// </summary>
    private static RecordedDraw[] Quads(UiScene ui) =>
        ui.Recorder.Frame.Where(d => d.Kind is RecordedDrawKind.Quads or RecordedDrawKind.Triangles).ToArray();

    [Fact]
    public void CanvasesDrawBySortingOrderWithNestedCanvasesInPlace()
    {
        using var ui = new UiScene(400, 300);
        var high = ui.Canvas("high", 5);
        var low = ui.Canvas("low", -1);
        ui.Image("high-img", high.Transform, 0, 0, 10, 10, Color.Red);
        var lowImage = ui.Image("low-img", low.Transform, 0, 0, 20, 20, Color.Green);
        // Without overrideSorting the order of 100 has no effect: the canvas draws right after its
        // parent image, before the canvas with order 3.
        var inline = ui.Canvas("inline", 100, lowImage.Transform);
        ui.Image("inline-img", inline.Transform, 0, 0, 30, 30, Color.Blue);
        var overriding = ui.Canvas("override", 3, lowImage.Transform, overrideSorting: true);
        ui.Image("override-img", overriding.Transform, 0, 0, 40, 40, Color.White);

        ui.Frame();

        // low (-1) with its inline nested canvas, then the overriding nested canvas (3), then high (5).
        string expected = """
            clear #000000FF
            quads tex 0 n 4 (0, 280)-(20, 300) #00FF00FF
            quads tex 0 n 4 (0, 270)-(30, 300) #0000FFFF
            quads tex 0 n 4 (0, 260)-(40, 300) #FFFFFFFF
            quads tex 0 n 4 (0, 290)-(10, 300) #FF0000FF

            """.Replace("\r", "");
        Assert.Equal(expected, ui.Recorder.FrameText());
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaDownTheHierarchy()
    {
        using var ui = new UiScene(200, 200);
        var canvas = ui.Canvas("c", 0);
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = ui.Image("panel", canvas.Transform, 0, 0, 100, 100, new Color(1, 1, 1, 0.8f));
        // A group also affects the graphic on its own object, so the panel image gets 0.5 x 0.5 as
        // well as its own 0.8.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = ui.Image("child", panel.Transform, 0, 0, 10, 10, Color.White);
        var reset = ui.Image("reset", panel.Transform, 20, 0, 10, 10, Color.White);
        var ignoring = reset.GameObject.AddComponent<CanvasGroup>();
        ignoring.IgnoreParentGroups = true;
        ignoring.Alpha = 1;
        ui.Frame();

        // In bytes, 0.2 x 255 is 51, and 0.25 x 255 is 63.75, which rounds to 64.
        byte[] alphas = Quads(ui).Select(d => d.Color.A).ToArray();
        Assert.Equal(new byte[] { 51, 64, 255 }, alphas); // 0.8·0.25, 1·0.25, reset to 1

        // With an alpha of zero the panel and child are left out of the recording altogether, not
        // recorded as transparent quads.
        canvas.GetComponent<CanvasGroup>()!.Alpha = 0;
        ui.Frame();
        Assert.Single(Quads(ui)); // only the subtree that ignores its parents still shows
    }

    [Fact]
    public void StretchedPanelFollowsTheWindowSize()
    {
        using var ui = new UiScene(640, 480);
        var canvas = ui.Canvas("c", 0);
        var panel = ui.Image("panel", canvas.Transform, 0, 0, 1, 1, Color.White);
        UiScene.Stretch(panel.RectTransform);
        // With stretched anchors the offsets are insets, so the size is the window less 20 each
        // way: 620 x 460, and later 1004 x 280.
        panel.RectTransform.OffsetMin = new Vector2(10, 10);
        panel.RectTransform.OffsetMax = new Vector2(-10, -10);
        ui.Frame();
        Assert.Equal(new Vector2(620, 460), panel.RectTransform.Rect.Size);

        ui.Window.Resize(1024, 300);
        // The new window size reaches ScreenInfo and the layout during a frame, so one has to run
        // before the checks.
        ui.Frame();

        Assert.Equal((1024, 300), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.Equal(new Vector2(1004, 280), panel.RectTransform.Rect.Size);
        RecordedDraw quad = Assert.Single(Quads(ui));
        Assert.Equal(new Vector2(10, 10), quad.Min);
        Assert.Equal(new Vector2(1014, 290), quad.Max);
    }

    [Fact]
    public void ScreenSpaceCameraCanvasCoversTheCameraView()
    {
        using var ui = new UiScene(400, 200);
        var cam = ui.Scene.Create("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 2, -10);
        // The camera is moved and tilted to show that the canvas follows it: the image still lands
        // at the screen place it was given, 50 to 70 from the top of 200, or 130 to 150 from the
        // bottom.
        cam.Transform.Rotation = Rotations.FromEuler(10, 30, 0);
        var canvas = ui.Canvas("c", 0);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 7;
        ui.Image("img", canvas.Transform, 100, 50, 40, 20, Color.White);
        ui.Frame();

        RecordedDraw quad = Assert.Single(Quads(ui));
        Assert.Equal(100, quad.Min.X, 2);
        Assert.Equal(200 - 70, quad.Min.Y, 2);
        Assert.Equal(140, quad.Max.X, 2);
        Assert.Equal(200 - 50, quad.Max.Y, 2);
        Assert.Equal(7, Vector3.Distance(canvas.Transform.Position, cam.Transform.Position), 3);
    }

    /// <summary>
    /// Replaces a graphic's quad with one 5 units larger on each side. It relies on vertex 0 being
    /// the top left and vertex 2 the bottom right, and takes its copy of the vertices before Clear
    /// empties the mesh.
    /// </summary>
    private sealed class Grow : Kelo.Engine.Scene.Component, IMeshModifier
    {
        public void ModifyMesh(Graphic graphic, UIMesh mesh)
        {
            var quad = mesh.QuadVertices.ToArray();
            mesh.Clear();
            mesh.AddRect(quad[0].Position.X - 5, quad[2].Position.Y - 5, quad[2].Position.X + 5, quad[0].Position.Y + 5, Vector2.Zero, Vector2.One, quad[0].Color);
        }
    }

    [Fact]
    public void MasksClipTheirSubtreeAndModifiersChangeTheMesh()
    {
        using var ui = new UiScene(400, 300);
        var canvas = ui.Canvas("c", 0);
        var viewport = ui.Widget<RectMask2D>("viewport", canvas.Transform, 100, 100, 100, 80);
        // Nested masks clip to their overlap. The viewport covers y 120 to 200 measured up from
        // the bottom edge and inner covers 160 to 220, leaving 160 to 200.
        var inner = ui.Widget<RectMask2D>("inner", viewport.Transform, 50, -20, 100, 60);
        ui.Image("content", inner.Transform, -200, -200, 600, 600, Color.White);
        // This image is outside both masks, so the clip must be lifted before it is drawn. The
        // modifier grows it from (10, 270)-(30, 290) by 5 on each side.
        var grown = ui.Image("grown", canvas.Transform, 10, 10, 20, 20, Color.Red);
        grown.GameObject.AddComponent<Grow>();
        ui.Frame();

        // From the top: viewport x 100..200, y 120..200; inner x 150..250, y 160..220; overlap x 150..200, y 160..200.
        string expected = """
            clear #000000FF
            clip (150, 160, 50x40)
            quads tex 0 n 4 (-50, -180)-(550, 420) #FFFFFFFF
            clip none
            quads tex 0 n 4 (5, 265)-(35, 295) #FF0000FF

            """.Replace("\r", "");
        Assert.Equal(expected, ui.Recorder.FrameText());
        // Raycast points count y from the top, so 130 is 170 from the bottom and lies inside the
        // clip.
        Assert.Equal("content", ui.EventSystem.RaycastAt(new Vector2(170, 130))?.Name);
        Assert.Null(ui.EventSystem.RaycastAt(new Vector2(120, 130))); // on the content, but outside the inner mask
    }
}
