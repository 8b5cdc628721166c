/*
 * Checks the camera's projection arithmetic and the choice of the main camera, without drawing
 * anything. The projections depend on the process-wide ScreenInfo size, so the tests set 800 × 600
 * before they project and share a collection. Screen points are in pixels with Y growing upwards
 * and Z holding the distance in front of the camera.
 */
using System.Numerics;
using Kelo.Engine.Platform;
using Kelo.Engine.Rendering;
using Kelo.Engine.Tests.UI;

namespace Kelo.Engine.Tests.Rendering;

[Collection(ScreenCollection.Name)]
public sealed class CameraTests
{
    private static Camera MakeCamera(TestWorld w, bool ortho)
    {
        ScreenInfo.SetSize(800, 600);
        var cam = w.Create("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4;
        cam.FieldOfView = 50;
        // Off the origin and turned about all three axes, so a swapped axis or a wrong rotation
        // order cannot cancel out.
        cam.Transform.Position = new Vector3(1, 2, -10);
        cam.Transform.Rotation = Rotations.FromEuler(15, -20, 5);
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAndWorldPointsRoundTrip(bool ortho)
    {
        var w = new TestWorld();
        Camera cam = MakeCamera(w, ortho);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 4), new Vector3(-2, 5, 1) })
        {
            Vector3 screen = cam.WorldToScreenPoint(world);
            Vector3 back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} → {screen} → {back}");
            Ray ray = cam.ScreenPointToRay(screen);
            // Projects the point onto the ray to get its nearest spot; this gives a distance only
            // because the direction has length 1.
            Vector3 onRay = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
            Assert.True(Vector3.Distance(world, onRay) < 1e-3f, $"the ray through {screen} misses {world}");
        }
    }

    [Fact]
    public void PerspectiveProjectionPutsTheFrustumEdgesOnTheWindowEdges()
    {
        var w = new TestWorld();
        ScreenInfo.SetSize(800, 600);
        var cam = w.Create("cam").AddComponent<Camera>();
        cam.FieldOfView = 90;
        // A point straight ahead lands in the middle, 800 / 2 and 600 / 2, with its distance of 10
        // as Z.
        Assert.Equal(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // At distance 10 a 90° vertical view spans ±10 up and ±10·(4/3) across.
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        // x = 13.33 at distance 10 is the right edge, since the 800 × 600 window is 4/3 as wide as
        // high.
        Vector3 right = cam.WorldToScreenPoint(new Vector3(10f * 4 / 3, 0, 10));
        Assert.Equal(600, top.Y, 3);
        Assert.Equal(800, right.X, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0); // behind the camera
    }

    [Fact]
    public void MainCameraIsTheMarkedOneElseTheLowestDepth()
    {
        var w = new TestWorld();
        var a = w.Create("a").AddComponent<Camera>();
        var b = w.Create("b").AddComponent<Camera>();
        a.Depth = 3;
        b.Depth = -1;
        // No camera is marked yet, so depth decides: -1 comes before 3.
        Assert.Same(b, Camera.MainOf(w.World));
        a.IsMainCamera = true;
        Assert.Same(a, Camera.MainOf(w.World));
        // The mark stays on a, but an inactive camera drops out of both the choice and the list.
        a.GameObject.SetActive(false);
        Assert.Same(b, Camera.MainOf(w.World));
        Assert.Equal([b], Camera.AllOf(w.World));
    }
}
