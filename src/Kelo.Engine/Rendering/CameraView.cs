using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>
/// What a renderer needs to draw the world from one camera: an eye, a point looked at and an up
/// direction, all in world space. Perspective cameras give the vertical field of view in degrees;
/// orthographic ones give half the visible height in world units. Clip planes are the camera's.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Vector3 Target,
    Vector3 Up,
    bool Orthographic,
    float FieldOfView,
    float OrthographicSize,
    float NearClip,
    float FarClip);
