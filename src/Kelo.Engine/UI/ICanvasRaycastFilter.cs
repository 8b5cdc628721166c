using System.Numerics;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>
/// A component on a graphic's object (or one of its parents) that can say "not here": when it returns
/// false for a point, the graphic is not hit there and the pointer reaches what lies below.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <param name="screenPoint">Pixels from the window's bottom-left corner, y up.</param>
    /// <param name="eventCamera">The canvas's camera, or null for an overlay canvas.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
