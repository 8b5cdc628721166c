/*
 * Draws small scenes in a real window and samples single pixels of the screenshot, so that
 * projection, camera order and lighting are checked on what ends up on screen. Each test hands its
 * whole body to WindowThread.Run, because the window belongs to the thread that opened it. Inside,
 * a WindowScene supplies world and backend, Shape places the solids, and Screenshot must come
 * after the scene is complete. The sample positions come from the camera's own WorldToScreenPoint,
 * so a test fails when drawing and projection disagree.
 */
using System.Numerics;
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;

namespace Kelo.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WorldRenderTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShapesSpritesAndParticlesAppearWhereTheCameraProjectsThem(bool orthographic) => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(640, 480);
        var camera = new GameObject("Main Camera", scene.World).AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.Orthographic = orthographic;
        // Read in the orthographic case; the perspective case keeps the camera's default field of
        // view.
        camera.OrthographicSize = 5;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The 5° turn matters: at distance 10 it shifts the view by about 10 × tan 5° ≈ 0.87
        // units, so a projection that ignored rotation would sample beside the shapes.
        camera.Transform.Rotation = Rotations.FromEuler(0, 5, 0);

        var cube = Shape(scene, PrimitiveType.Cube, new Vector3(3, 1.5f, 0), Color.Red);
        cube.Transform.Rotation = Rotations.FromEuler(20, 30, 0);
        var sphere = Shape(scene, PrimitiveType.Sphere, new Vector3(-3, -1, 2), Color.Green);
        sphere.Transform.LocalScale = new Vector3(2, 2, 2);

        // Opaque white in all 8 × 8 texels, four bytes each, so the blue sampled later can come
        // only from the sprite's tint. At 8 pixels per unit the sprite is 8 / 8 = 1 world unit
        // wide.
        var pixels = Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray();
        var white = new Texture2D("white", scene.Backend.Renderer.CreateTexture(8, 8, pixels), 8, 8);
        var billboard = new GameObject("billboard", scene.World).AddComponent<SpriteRenderer>();
        billboard.Sprite = new Sprite("white", white, new Rect(0, 0, 8, 8), pixelsPerUnit: 8);
        billboard.Color = Color.Blue;
        billboard.Billboard = true;
        billboard.Transform.Position = new Vector3(0, 2.5f, 0);
        billboard.Transform.Rotation = Rotations.FromEuler(0, 80, 0); // ignored: it faces the camera

        var fxObject = new GameObject("fx", scene.World);
        fxObject.Transform.Position = new Vector3(0, -3, 0);
        var fx = fxObject.AddComponent<ParticleSystem>();
        // Zero speed, a disabled shape and a long lifetime keep the particles at the emitter's own
        // position, where the pixel is sampled. With the rate at 0, the burst is the one source of
        // particles.
        fx.Main.StartSpeed = 0;
        fx.Main.StartSize = 1.2f;
        fx.Main.StartLifetime = 100;
        fx.Main.StartColor = new Color(1, 1, 0);
        fx.Shape.Enabled = false;
        fx.Emission.RateOverTime = 0;
        fx.Emission.Bursts.Add(new ParticleBurst(0, 3));
        fxObject.AddComponent<ParticleSystemRenderer>();

        var png = scene.Screenshot(frames: 3);

        Assert.True(fx.ParticleCount > 0);
        Check(png, camera, cube.Transform.Position, 255, 0, 0);
        Check(png, camera, sphere.Transform.Position, 0, 255, 0);
        Check(png, camera, billboard.Transform.Position, 0, 0, 255);
        Check(png, camera, fxObject.Transform.Position, 255, 255, 0);
        // A spot that no object covers, so the background must show: 0.1 × 255 = 25.5, expected as
        // 26.
        Vector3 empty = camera.WorldToScreenPoint(new Vector3(-4, 3.5f, 0));
        PixelAssert.Near(png, (int)empty.X, (int)empty.Y, 26, 26, 26);
        // The cube is right of the centre and the sphere left of it, as the engine's +X is right.
        Assert.True(camera.WorldToScreenPoint(cube.Transform.Position).X > 320);
        Assert.True(camera.WorldToScreenPoint(sphere.Transform.Position).X < 320);

        // The screen point carries its depth in Z, which is what makes the way back to a world
        // position unambiguous.
        Vector3 back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(cube.Transform.Position));
        Assert.True(Vector3.Distance(back, cube.Transform.Position) < 1e-3f);
    });

    [WindowFact]
    public void CameraClearingDepthOnlyDrawsOverTheEarlierCamera() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(320, 240);
        // Builds a camera that sees a single layer: the mask is 1 << layer, so layer 0 gives 1 and
        // layer 1 gives 2. The camera with the lower Depth draws first.
        Camera Make(string name, float depth, int layer, CameraClearFlags flags)
        {
            var cam = new GameObject(name, scene.World).AddComponent<Camera>();
            cam.Depth = depth;
            cam.CullingMask = 1 << layer;
            cam.ClearFlags = flags;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -10);
            return cam;
        }

        Camera first = Make("first", 0, 0, CameraClearFlags.SolidColor);
        Make("second", 1, 1, CameraClearFlags.Depth);
        var near = Shape(scene, PrimitiveType.Cube, Vector3.Zero, Color.Red);
        near.Transform.LocalScale = new Vector3(4, 4, 1);
        // The cube ends at z = 0.5 and the sphere sits at z = 5, so from z = -10 the sphere is
        // hidden unless the second camera starts with a cleared depth buffer.
        var far = Shape(scene, PrimitiveType.Sphere, new Vector3(0, 0, 5), Color.Green);
        far.GameObject.Layer = 1;

        var png = scene.Screenshot(frames: 2);

        PixelAssert.Near(png, 160, 120, 0, 255, 0);   // behind the red cube, yet drawn over it: depth was cleared
        // On the cube's front face, inside its half width of 2, and far enough from the centre
        // that the sphere does not cover it.
        Vector3 edge = first.WorldToScreenPoint(new Vector3(1.8f, 0, -0.5f));
        PixelAssert.Near(png, (int)edge.X, (int)edge.Y, 255, 0, 0); // the colour was kept
    });

    [WindowFact]
    public void DirectionalLightShadesTheFacesTurnedToIt() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(320, 240);
        var camera = new GameObject("cam", scene.World).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var sun = new GameObject("sun", scene.World).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.FromEuler(0, 90, 0); // shining along +X: the sphere's -X side faces it
        sun.Ambient = 0.2f;
        var ball = Shape(scene, PrimitiveType.Sphere, Vector3.Zero, Color.White);
        ball.Transform.LocalScale = new Vector3(3, 3, 3);

        var png = scene.Screenshot(frames: 2);

        // Both points have a negative z, on the half turned to the camera, and mirror each other
        // in x, so they differ only in how they face the light.
        Vector3 left = camera.WorldToScreenPoint(new Vector3(-1.3f, 0, -0.6f));
        Vector3 right = camera.WorldToScreenPoint(new Vector3(1.3f, 0, -0.6f));
        var lit = PixelAssert.At(png, (int)left.X, (int)left.Y);
        var dark = PixelAssert.At(png, (int)right.X, (int)right.Y);
        Assert.True(lit.R > 200, $"the side facing the light is {lit}");
        // The ambient share alone gives 0.2 × 255 = 51 per channel for a white surface.
        PixelAssert.Near(png, (int)right.X, (int)right.Y, 51, 51, 51, tolerance: 6); // ambient only
        Assert.True(dark.R < lit.R);

        sun.Enabled = false; // no light: unlit, full colour everywhere
        // Asks for one frame more than were drawn so far, so the picture is taken after the light
        // went off.
        var unlit = scene.Screenshot(frames: scene.Raylib.FrameCount + 1);
        PixelAssert.Near(unlit, (int)right.X, (int)right.Y, 255, 255, 255, tolerance: 3);
    });

    private static void Check(Kelo.Engine.Raylib.PngPixels png, Camera camera, Vector3 world, byte r, byte g, byte b)
    {
        // Rounds to the nearest pixel and passes Y on without flipping it. The tolerance of 30 per
        // channel leaves room for small shade differences while still telling the test colours
        // apart.
        Vector3 s = camera.WorldToScreenPoint(world);
        PixelAssert.Near(png, (int)MathF.Round(s.X), (int)MathF.Round(s.Y), r, g, b, tolerance: 30);
    }

    private static MeshRenderer Shape(WindowScene scene, PrimitiveType type, Vector3 position, Color color)
    {
        // Object and mesh are both named after the primitive, and each call creates its own mesh,
        // so changing one shape leaves the others alone.
        var renderer = new GameObject(type.ToString(), scene.World).AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh(type.ToString(), PrimitiveMeshes.Create(type));
        renderer.Color = color;
        renderer.Transform.Position = position;
        return renderer;
    }
}
