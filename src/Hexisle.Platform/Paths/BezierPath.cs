using System.Numerics;

namespace Hexisle.Platform.Paths;

/// <summary>
/// A chain of cubic Bezier segments: control points a0, h0, h1, a1, h2, h3, a2, ... (anchors with two
/// handles between each pair). <see cref="ToVertexPath"/> samples it for walking along.
/// </summary>
public sealed class BezierPath
{
    private readonly Vector3[] _points;

    public BezierPath(IReadOnlyList<Vector3> controlPoints)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count < 4 || (controlPoints.Count - 1) % 3 != 0)
            throw new ArgumentException($"A Bezier path takes 3n + 1 control points (anchor, two handles, anchor, ...), at least 4; got {controlPoints.Count}.", nameof(controlPoints));
        _points = controlPoints.ToArray();
    }

    /// <summary>A smooth path through the anchors, each handle a third of the way toward its neighbours' tangent.</summary>
    public static BezierPath Through(IReadOnlyList<Vector3> anchors)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        if (anchors.Count < 2) throw new ArgumentException($"A path through anchors takes at least 2 of them; got {anchors.Count}.", nameof(anchors));
        var points = new List<Vector3>(anchors.Count * 3 - 2) { anchors[0] };
        for (int i = 0; i + 1 < anchors.Count; i++)
        {
            Vector3 p0 = anchors[Math.Max(0, i - 1)], p1 = anchors[i], p2 = anchors[i + 1], p3 = anchors[Math.Min(anchors.Count - 1, i + 2)];
            points.Add(p1 + (p2 - p0) / 6f);
            points.Add(p2 - (p3 - p1) / 6f);
            points.Add(p2);
        }
        return new BezierPath(points);
    }

    public int SegmentCount => (_points.Length - 1) / 3;

    public IReadOnlyList<Vector3> ControlPoints => _points;

    /// <summary>The point at parameter t (0 to 1) of one segment.</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        int i = segment * 3;
        float u = 1f - t;
        return u * u * u * _points[i] + 3f * u * u * t * _points[i + 1] + 3f * u * t * t * _points[i + 2] + t * t * t * _points[i + 3];
    }

    /// <summary>Samples the curve with points about <paramref name="spacing"/> apart along it.</summary>
    public VertexPath ToVertexPath(float spacing = 0.1f, Func<Vector3, Vector3>? toWorld = null)
    {
        if (!(spacing > 0f)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Spacing is positive.");
        var samples = new List<Vector3> { Map(_points[0]) };
        for (int s = 0; s < SegmentCount; s++)
        {
            int i = s * 3;
            // The control polygon bounds the curve's length: enough steps for the spacing asked.
            float hull = Vector3.Distance(_points[i], _points[i + 1]) + Vector3.Distance(_points[i + 1], _points[i + 2]) + Vector3.Distance(_points[i + 2], _points[i + 3]);
            int steps = Math.Clamp((int)MathF.Ceiling(hull / spacing), 1, 10_000);
            for (int k = 1; k <= steps; k++) samples.Add(Map(Evaluate(s, k / (float)steps)));
        }
        return new VertexPath(samples);

        Vector3 Map(Vector3 p) => toWorld == null ? p : toWorld(p);
    }
}
