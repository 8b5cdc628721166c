using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>
/// A curve through keys (time, value) with tangents, evaluated as cubic Hermite segments; before the
/// first key it holds the first value, after the last the last. Keys with no tangents given are smooth
/// (the slope between their neighbours).
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (Keyframe k in keys)
            AddKey(k);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value, 0, 0), new Keyframe(t1, value, 0, 0));

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Adds a key in time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time)
            i++;
        if (i < _keys.Count && _keys[i].Time == key.Time)
            _keys[i] = key;
        else
            _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
            return 0;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[^1].Time)
            return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time < time)
            i++;
        Keyframe a = _keys[i - 1], b = _keys[i];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float m0 = (a.OutTangent ?? Smooth(i - 1)) * dt, m1 = (b.InTangent ?? Smooth(i)) * dt;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * m1;
    }

    private float Smooth(int i)
    {
        Keyframe prev = _keys[Math.Max(0, i - 1)], next = _keys[Math.Min(_keys.Count - 1, i + 1)];
        return next.Time == prev.Time ? 0 : (next.Value - prev.Value) / (next.Time - prev.Time);
    }
}
