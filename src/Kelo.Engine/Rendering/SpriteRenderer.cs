using System.Numerics;
using Kelo.Engine.Assets;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's transform, <see cref="Sprite.PixelsPerUnit"/> pixels to a
/// unit, around the sprite's pivot; as a billboard it always faces the camera.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Face the camera whatever the object's rotation (scale still applies).</summary>
    public bool Billboard { get; set; }

    internal override bool IsOpaque => false;

    internal override void Draw(WorldDrawer drawer, Camera camera)
    {
        if (Sprite is not { } s)
            return;
        float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h, x1 = x0 + w, y1 = y0 + h;
        Vector3 right, up, origin = Transform.Position;
        if (Billboard)
        {
            Vector3 scale = Transform.LossyScale;
            right = camera.Transform.Right * scale.X;
            up = camera.Transform.Up * scale.Y;
        }
        else
        {
            right = Transform.TransformVector(Vector3.UnitX);
            up = Transform.TransformVector(Vector3.UnitY);
        }

        (Vector2 uv0, Vector2 uv1) = s.Uv;
        if (FlipX)
            (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (FlipY)
            (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        Color c = Color * (Material?.Color ?? Color.White);
        drawer.AddQuad(s.Texture, origin + right * x0 + up * y1, origin + right * x0 + up * y0, origin + right * x1 + up * y0, origin + right * x1 + up * y1, uv0, uv1, c);
    }
}
