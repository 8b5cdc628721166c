namespace Kelo.Engine.Rendering;

/// <summary>
/// A texture the renderer holds. <see cref="None"/> (0) draws with the renderer's plain white texture,
/// so coloured rectangles need no texture of their own.
/// </summary>
public readonly record struct TextureId(int Value)
{
    public static TextureId None => default;

    public bool IsNone => Value == 0;
}
