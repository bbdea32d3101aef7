using System.Numerics;

namespace Hexisle.Platform.Paths;

/// <summary>
/// A Bezier path authored with the level: control points in this object's space, either anchors and handles
/// (3n + 1 points) or, with <see cref="_throughAnchors"/>, anchors the path passes smoothly through.
/// The walkable form is sampled in world space when first asked for.
/// </summary>
public sealed class BezierPathSource : Component
{
    internal Vector3[] _controlPoints = [];
    internal bool _throughAnchors;
    internal float _spacing = 0.1f;

    private VertexPath? _path;
    private bool _reported;

    /// <summary>The sampled path in world space; null (with one error) when the points do not make a path.</summary>
    public VertexPath? Path => _path ??= Build();

    /// <summary>Forgets the sampled path, so the next read samples again (after the object or its points moved).</summary>
    public void Invalidate() => _path = null;

    public void SetControlPoints(Vector3[] points, bool throughAnchors)
    {
        _controlPoints = points ?? [];
        _throughAnchors = throughAnchors;
        _reported = false;
        _path = null;
    }

    private VertexPath? Build()
    {
        try
        {
            var bezier = _throughAnchors ? BezierPath.Through(_controlPoints) : new BezierPath(_controlPoints);
            var t = Transform;
            return bezier.ToVertexPath(_spacing, t.TransformPoint);
        }
        catch (ArgumentException e)
        {
            if (!_reported) Log.Error($"BezierPathSource on '{Name}': {e.Message}", SceneObject);
            _reported = true;
            return null;
        }
    }
}
