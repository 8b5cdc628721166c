using System.Numerics;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>A vertex of a graphic's mesh: position in the graphic's local space (y up), texture coordinate (origin top-left), colour.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, Color32 Color);
