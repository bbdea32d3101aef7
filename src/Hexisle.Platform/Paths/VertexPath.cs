using System.Numerics;

namespace Hexisle.Platform.Paths;

/// <summary>
/// A path as a polyline of points sampled close together, with the distance along the path of each point.
/// Distances outside [0, <see cref="Length"/>] are clamped to the ends.
/// </summary>
public sealed class VertexPath
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;

    public VertexPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        _points = new Vector3[points.Count];
        _distances = new float[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            _points[i] = points[i];
            if (i > 0) _distances[i] = _distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }
    }

    public float Length => _distances[^1];

    public int PointCount => _points.Length;

    public Vector3 this[int index] => _points[index];

    public Vector3 GetPointAtDistance(float distance)
    {
        int i = Segment(distance, out float t);
        return i < 0 ? _points[0] : Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>Unit direction of travel at a distance; zero for a path of one point or no length.</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        int i = Segment(distance, out _);
        if (i < 0) return Vector3.Zero;
        var d = _points[i + 1] - _points[i];
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }

    /// <summary>Distance along the path of the path's point nearest to a position.</summary>
    public float GetClosestDistanceAlongPath(Vector3 position)
    {
        float best = 0f, bestSq = float.PositiveInfinity;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            Vector3 a = _points[i], ab = _points[i + 1] - a;
            float lenSq = ab.LengthSquared();
            float t = lenSq > 0f ? Math.Clamp(Vector3.Dot(position - a, ab) / lenSq, 0f, 1f) : 0f;
            float dSq = Vector3.DistanceSquared(position, a + ab * t);
            if (dSq < bestSq)
            {
                bestSq = dSq;
                best = _distances[i] + (_distances[i + 1] - _distances[i]) * t;
            }
        }
        return best;
    }

    // The segment holding a distance (clamped) and how far along it; -1 when the path has no segment of length.
    private int Segment(float distance, out float t)
    {
        t = 0f;
        if (_points.Length < 2 || Length <= 0f) return -1;
        if (!(distance > 0f)) distance = 0f;   // NaN counts as the start
        if (distance >= Length) { t = 1f; return LastSegment(); }
        int lo = 0, hi = _distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _distances[lo + 1] - _distances[lo];
        t = span > 0f ? (distance - _distances[lo]) / span : 0f;
        return lo;
    }

    // Zero-length segments at the end carry no direction: use the last one that has length.
    private int LastSegment()
    {
        for (int i = _points.Length - 2; i > 0; i--)
            if (_distances[i + 1] > _distances[i]) return i;
        return 0;
    }
}
