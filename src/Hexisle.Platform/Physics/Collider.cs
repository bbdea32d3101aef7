using System.Numerics;

namespace Hexisle.Platform.Physics;

/// <summary>
/// Base of every collider. It joins the physics world while it is enabled on an active object and leaves it
/// when disabled, deactivated or destroyed; its layer and tag are the scene object's.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private int _mask = Physics.AllLayers;
    private Vector3 _center;

    internal ColliderProxy? Proxy;
    internal int ShapeVersion;

    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } } }

    /// <summary>Layers this collider sees: what a trigger reports, or what blocks a character controller.</summary>
    public int Mask { get => _mask; set { if (_mask != value) { _mask = value; ShapeChanged(); } } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; ShapeChanged(); } } }

    public int Layer => SceneObject.Layer;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>True while the physics world knows the collider (enabled on an active object).</summary>
    public bool IsInWorld => Proxy is { Registered: true };

    /// <summary>World-space bounds of the shape as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            BuildShape(out var s);
            s.Bounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        BuildShape(out var s);
        float d = Geometry.SignedDistance(s, point, out var n);
        return d <= 0f ? point : point - n * d;
    }

    /// <summary>True when a world point is inside or on the shape.</summary>
    public bool ContainsPoint(Vector3 point)
    {
        BuildShape(out var s);
        return Geometry.SignedDistance(s, point, out _) <= 0f;
    }

    internal abstract void BuildShape(out WorldShape shape);

    /// <summary>A shape of no size touches nothing: shrinking a trigger to zero switches it off.</summary>
    internal virtual bool IsEmptyShape => false;

    /// <summary>Size, centre or kind changed: the world refits the collider at its next look.</summary>
    protected void ShapeChanged() => ShapeVersion++;

    /// <summary>Sets a radius or height, which is never negative, and marks the shape changed.</summary>
    protected void SetSize(ref float field, float value, string what)
    {
        if (value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, $"A {what} is not negative.");
        if (field != value) { field = value; ShapeChanged(); }
    }

    protected internal sealed override void OnEnable() => SceneObject.World.GetSystem<PhysicsWorld>().Register(this);

    protected internal sealed override void OnDisable() => SceneObject.World.FindSystem<PhysicsWorld>()?.Unregister(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(other.Center - Center), e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turning and scaling with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size in local units; a zero axis is allowed (a box switched "off" by size still reports a plane).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X < 0f || value.Y < 0f || value.Z < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A box size is not negative.");
            if (_size != value) { _size = value; ShapeChanged(); }
        }
    }

    internal override bool IsEmptyShape => _size == Vector3.Zero;

    internal override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        shape = WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Abs(t.LossyScale) * _size * 0.5f);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    internal override bool IsEmptyShape => _radius == 0f;

    internal override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        shape = WorldShape.Sphere(t.TransformPoint(Center), _radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
    }
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of total <see cref="Height"/> (caps included) along a local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value, "height");
    }

    public CapsuleAxis Direction { get => _direction; set { if (_direction != value) { _direction = value; ShapeChanged(); } } }

    internal override bool IsEmptyShape => _radius == 0f && _height == 0f;

    internal override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        (Vector3 axis, float along, float across) = _direction switch
        {
            CapsuleAxis.X => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = _radius * across;
        float half = MathF.Max(0f, _height * along * 0.5f - r);
        Vector3 c = t.TransformPoint(Center);
        Vector3 u = Vector3.Transform(axis, t.Rotation);
        shape = WorldShape.Capsule(c - u * half, c + u * half, r);
    }
}

/// <summary>Which way a hexagon's corners point, seen from above with +Z as "up" on the map.</summary>
public enum HexOrientation
{
    /// <summary>A corner points along +Z; flat sides face +X and -X.</summary>
    PointyTop,
    /// <summary>A corner points along +X; flat sides face +Z and -Z.</summary>
    FlatTop,
}

/// <summary>
/// Ground of one hex tile: a hexagonal prism standing on the local Y axis, <see cref="Height"/> tall and centred on
/// <see cref="Collider.Center"/>, with <see cref="Radius"/> from the centre to a corner. Horizontal scale takes
/// the larger of X and Z, so keep tiles uniformly scaled.
/// </summary>
public sealed class HexPrismCollider : Collider
{
    private float _radius = 1f;
    private float _height = 0.2f;
    private HexOrientation _orientation = HexOrientation.PointyTop;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value, "height");
    }

    public HexOrientation Orientation { get => _orientation; set { if (_orientation != value) { _orientation = value; ShapeChanged(); } } }

    /// <summary>Centre to the middle of a side.</summary>
    public float Apothem => _radius * 0.8660254f;

    internal override bool IsEmptyShape => _radius == 0f;

    internal override void BuildShape(out WorldShape shape)
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        shape = WorldShape.Hex(t.TransformPoint(Center), t.Rotation, _radius * MaxAbs(s.X, s.Z), _height * 0.5f * MathF.Abs(s.Y),
            _orientation == HexOrientation.FlatTop);
    }
}
