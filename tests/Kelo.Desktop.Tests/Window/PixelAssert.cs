using Kelo.Engine.Raylib;

namespace Kelo.Desktop.Tests.Window;

internal static class PixelAssert
{
    /// <summary>The pixel at (x, y) measured from the bottom-left, as the scene places things.</summary>
    public static (byte R, byte G, byte B, byte A) At(PngPixels png, int x, int y) => png[x, png.Height - 1 - y];

    public static void Near(PngPixels png, int x, int y, byte r, byte g, byte b, int tolerance = 12)
    {
        var p = At(png, x, y);
        bool ok = Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected about ({r}, {g}, {b})");
    }

    /// <summary>How many pixels inside the box (bottom-left origin) are close to the colour.</summary>
    public static int Count(PngPixels png, int x0, int y0, int w, int h, byte r, byte g, byte b, int tolerance = 60)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var p = At(png, x, y);
                if (Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance)
                    n++;
            }
        }

        return n;
    }
}
