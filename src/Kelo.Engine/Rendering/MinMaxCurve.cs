namespace Kelo.Engine.Rendering;

/// <summary>
/// A particle property: a constant, a random value between two constants, a curve over the system's
/// time (scaled by <see cref="CurveMultiplier"/>), or a random value between two curves.
/// </summary>
public sealed class MinMaxCurve
{
    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        ConstantMax = ConstantMin = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = MinMaxCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = MinMaxCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    public MinMaxCurveMode Mode { get; set; }
    public float Constant { get => ConstantMax; set => ConstantMax = ConstantMin = value; }
    public float ConstantMin { get; set; }
    public float ConstantMax { get; set; }
    public float CurveMultiplier { get; set; } = 1f;
    public AnimationCurve? CurveMin { get; set; }
    public AnimationCurve? CurveMax { get; set; }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalised time <paramref name="time"/> (0..1) with the random blend <paramref name="lerp"/> (0..1).</summary>
    public float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(time) ?? 0) + ((CurveMax?.Evaluate(time) ?? 0) - (CurveMin?.Evaluate(time) ?? 0)) * lerp) * CurveMultiplier,
    };

    /// <summary>The largest value at <paramref name="time"/>: the constant, the upper constant, or the upper curve.</summary>
    public float UpperAt(float time) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0) * CurveMultiplier,
        _ => MathF.Max(CurveMin?.Evaluate(time) ?? 0, CurveMax?.Evaluate(time) ?? 0) * CurveMultiplier,
    };
}
