using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>The light meshes are shaded with in a 3D pass: the direction it travels (renderer space), its colour, and the ambient share.</summary>
public readonly record struct SceneLighting(Vector3 Direction, Color32 Color, float Ambient);
