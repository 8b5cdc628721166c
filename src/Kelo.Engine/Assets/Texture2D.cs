using Kelo.Engine.Backends;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Assets;

/// <summary>An image loaded into the renderer: its name, pixel size and the renderer's handle.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, TextureId id, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has a positive size");
        Name = name;
        Id = id;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }
    public TextureId Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Loads an image file (PNG, JPEG, BMP, TGA) into <paramref name="renderer"/>.</summary>
    public static Texture2D Load(IRenderer renderer, string path)
    {
        TextureId id = renderer.LoadTexture(path, out int w, out int h);
        return new Texture2D(Path.GetFileNameWithoutExtension(path), id, w, h);
    }

    /// <summary>A texture of one colour (plain panels, tests).</summary>
    public static Texture2D Solid(IRenderer renderer, string name, int width, int height, Color32 color)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }

        return new Texture2D(name, renderer.CreateTexture(width, height, pixels), width, height);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
