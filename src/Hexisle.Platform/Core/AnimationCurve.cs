/*
 * Turns a set of keys into a value for a given time. The constructor and SetKeys copy the keys
 * into an array sorted by time, and the segment search in Evaluate relies on that order. Equality
 * and hash code follow the keys, so SetKeys also changes the hash.
 */
namespace Hexisle.Platform;

/// <summary>One key of a curve: a value at a time, with the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A keyframed curve evaluated with cubic Hermite segments; before the first and after the last key it holds.</summary>
public sealed class AnimationCurve : IEquatable<AnimationCurve>
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // The sort is stable, so keys sharing a time keep their given order and form a jump: one
        // segment ends on the first of them and the next begins at the last.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;

    public void SetKeys(IEnumerable<Keyframe> keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // The time now lies strictly between the first and last keys, so the search stops inside
        // the array.
        int hi = 1;
        while (k[hi].Time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        // Slopes are per unit of time, hence the scaling by dt. EaseInOut(0, 0, 1, 10) at 0.25 has
        // h01 = 0.15625 and gives 1.5625.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public bool Equals(AnimationCurve? other) => other != null && _keys.AsSpan().SequenceEqual(other._keys);
    public override bool Equals(object? obj) => obj is AnimationCurve c && Equals(c);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var key in _keys) h.Add(key);
        return h.ToHashCode();
    }
}
