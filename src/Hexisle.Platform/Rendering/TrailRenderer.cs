using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>
/// A ribbon left behind a moving object: points are recorded from its position after late updates and
/// drop off after <see cref="Time"/> seconds. Drawn by the backend as a strip facing the camera.
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _points = new Vector3[32];
    private double[] _times = new double[32];
    private int _start;
    private int _count;
    internal bool Registered;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>A new point is kept once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False pauses recording; the points already laid still fade out.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    /// <summary>Recorded point <paramref name="i"/>, 0 the oldest.</summary>
    public Vector3 GetPoint(int i) => _points[(_start + i) % _points.Length];

    /// <summary>Age of point <paramref name="i"/> as a fraction of <see cref="Time"/> (0 new, 1 gone).</summary>
    public float GetPointAge(int i, double now)
        => Time > 0f ? Maths.Clamp01((float)((now - _times[(_start + i) % _times.Length]) / Time)) : 1f;

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void OnEnable()
    {
        Clear(); // a trail switched back on starts where the object is, not where it was
        if (!Registered) SceneObject.World.GetSystem<TrailRecorder>().Add(this);
    }

    protected internal override void OnDisable() => SceneObject.World.GetSystem<TrailRecorder>().Remove(this);

    internal void Record(double now)
    {
        while (_count > 0 && now - _times[_start] > Time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        Vector3 p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(GetPoint(_count - 1), p) < MinVertexDistance * MinVertexDistance) return;
        if (_count == _points.Length) Grow();
        int at = (_start + _count) % _points.Length;
        _points[at] = p;
        _times[at] = now;
        _count++;
    }

    private void Grow()
    {
        var np = new Vector3[_points.Length * 2];
        var nt = new double[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            np[i] = _points[(_start + i) % _points.Length];
            nt[i] = _times[(_start + i) % _times.Length];
        }
        _points = np;
        _times = nt;
        _start = 0;
    }
}

/// <summary>Records trail points once per frame, after late updates, when objects are where they will be drawn.</summary>
public sealed class TrailRecorder : WorldSystem
{
    private readonly List<TrailRenderer> _trails = new();

    public IReadOnlyList<TrailRenderer> Trails => _trails;

    internal void Add(TrailRenderer t) { if (!t.Registered) { t.Registered = true; _trails.Add(t); } }
    internal void Remove(TrailRenderer t) { if (t.Registered) { t.Registered = false; _trails.Remove(t); } }

    protected internal override void AfterLateUpdate()
    {
        double now = World.Clock.TimeD;
        for (int i = 0; i < _trails.Count; i++) _trails[i].Record(now);
    }
}
