namespace Kelo.Engine.Rendering;

/// <summary>A colour with 8-bit channels, the form vertices carry to the renderer.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
