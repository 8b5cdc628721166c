/*
 * Loads sprite atlases from JSON and PNG files written to a temporary folder, and checks how they
 * draw and how they fail. The first test shows one sprite both sliced and stretched, then compares
 * screenshot points where the two modes differ. The second expects a particular exception for each
 * kind of broken atlas. Both need a WindowScene, because SpriteAtlas.Load takes its renderer.
 */
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.UI;

namespace Kelo.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SpriteAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelo-sprites-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void AtlasSpritesDrawSlicedPanelsAndSimpleIcons() => WindowThread.Run(() =>
    {
        // 24 × 12 atlas: "panel" on the left (4-pixel red frame round green), "icon" on the right (blue).
        TestPng.Write(Path.Combine(_dir, "ui.png"), 24, 12, (x, y) =>
            x >= 12 ? ((byte)0, (byte)0, (byte)255, (byte)255)
            : x < 4 || x >= 8 || y < 4 || y >= 8 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255));
        // The border of 4 matches the red frame painted above, which leaves a 4 × 4 green middle
        // in the 12 × 12 panel.
        File.WriteAllText(Path.Combine(_dir, "ui.json"), """
            { "texture": "ui.png",
              "sprites": [ { "name": "panel", "x": 0, "y": 0, "w": 12, "h": 12, "border": [4, 4, 4, 4] },
                           { "name": "icon", "x": 12, "y": 0, "w": 12, "h": 12 } ] }
            """);

        using var scene = new WindowScene(400, 300);
        SpriteAtlas atlas = SpriteAtlas.Load(scene.Backend.Renderer, Path.Combine(_dir, "ui.json"));
        Assert.Equal(2, atlas.SpriteCount);
        // An unknown sprite name gives null, not an exception.
        Assert.Null(atlas.GetSprite("missing"));
        var canvas = scene.Canvas("c", 0);
        var sliced = scene.Image("sliced", canvas.Transform, 20, 20, 200, 100, Color.White);
        sliced.Sprite = atlas.GetSprite("panel");
        sliced.Type = ImageType.Sliced;
        // The type stays at its default, which stretches the whole sprite, frame included.
        var simple = scene.Image("simple", canvas.Transform, 20, 150, 200, 100, Color.White);
        simple.Sprite = atlas.GetSprite("panel");
        var icon = scene.Image("icon", canvas.Transform, 300, 150, 50, 50, new Color(1, 1, 1, 0.5f));
        icon.Sprite = atlas.GetSprite("icon");

        var png = scene.Screenshot(frames: 2);

        PixelAssert.Near(png, 21, 21, 255, 0, 0);     // sliced: corner keeps its 4 pixels
        // This point is 40 pixels in from the left edge. Sliced, the frame ends after 4 pixels, so
        // it is green; stretched, the frame would be 200 / 3, about 67 pixels wide, and it would
        // be red.
        PixelAssert.Near(png, 60, 70, 0, 255, 0);     // ... and the middle stretches
        PixelAssert.Near(png, 120, 21, 255, 0, 0);    // bottom edge band
        PixelAssert.Near(png, 120, 50, 0, 255, 0);
        PixelAssert.Near(png, 40, 200, 255, 0, 0);    // simple: the frame stretched to a third of the width
        PixelAssert.Near(png, 120, 200, 0, 255, 0);
        PixelAssert.Near(png, 325, 175, 0, 0, 128);   // half-transparent blue over black
    });

    [WindowFact]
    public void BrokenAtlasFilesFailWithTheirReason() => WindowThread.Run(() =>
    {
        using var scene = new WindowScene(100, 100);
        // No texture is named at all.
        File.WriteAllText(Path.Combine(_dir, "a.json"), """{ "sprites": [] }""");
        Assert.Throws<InvalidDataException>(() => SpriteAtlas.Load(scene.Backend.Renderer, Path.Combine(_dir, "a.json")));
        File.WriteAllText(Path.Combine(_dir, "b.json"), """{ "texture": "missing.png" }""");
        Assert.Throws<FileNotFoundException>(() => SpriteAtlas.Load(scene.Backend.Renderer, Path.Combine(_dir, "b.json")));
        // This texture exists and loads, so the failure comes from the sprite, whose width of 16
        // runs past the 8 pixels of the image.
        TestPng.Write(Path.Combine(_dir, "s.png"), 8, 8, (_, _) => (0, 0, 0, 255));
        File.WriteAllText(Path.Combine(_dir, "c.json"), """{ "texture": "s.png", "sprites": [ { "name": "big", "x": 0, "y": 0, "w": 16, "h": 8 } ] }""");
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteAtlas.Load(scene.Backend.Renderer, Path.Combine(_dir, "c.json")));
    });
}
