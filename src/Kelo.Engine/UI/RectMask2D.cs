using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle (as the window shows it, axis-aligned): scroll views and
/// lists show only what lies inside their viewport, and only that part can be hit. Nested masks clip to
/// their overlap.
/// </summary>
public sealed class RectMask2D : Component
{
    protected internal override void Awake() => GameObject.AddComponent<RectTransform>();
}
