/*
 * Compares vectors and rotations that carry small rounding errors, by measuring one distance or
 * angle and failing with both values when it exceeds the tolerance. A difference equal to the
 * tolerance passes.
 */
using System.Numerics;

namespace Kelo.Engine.Tests.Scene;

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"Expected {expected}, got {actual}");
        }
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"Expected {expected}, got {actual}");
        }
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // The angle is in degrees, as are the tolerance and the failure text.
        float angle = Rotations.Angle(expected, actual);
        if (angle > toleranceDegrees)
        {
            Assert.Fail($"Expected {expected}, got {actual} ({angle} degrees apart)");
        }
    }
}
