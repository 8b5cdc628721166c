using System.Numerics;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.UI;

/// <summary>A raycast filter with a hole: points left of <see cref="HoleRightEdge"/> pass through.</summary>
internal sealed class PassThroughFilter : Component, ICanvasRaycastFilter
{
    public float HoleRightEdge { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.X >= HoleRightEdge;
}
