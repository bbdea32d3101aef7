using System.Numerics;

namespace Hexisle.Platform.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides it along solid colliders, climbs steps up to
/// <see cref="StepOffset"/> and reports whether it stands on walkable ground. Gravity is the caller's
/// (add it to the displacement), or <see cref="SimpleMove"/> applies it. Triggers never block it, but it
/// enters and leaves them like any collider.
/// </summary>
public sealed class CharacterController : Collider
{
    private const float Contact = 1e-4f;

    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _cosSlope = MathF.Cos(45f * MathF.PI / 180f);
    private float _fallSpeed;
    private readonly List<ColliderProxy> _blockers = new();
    /// <summary>The flat direction of the move being resolved (zero for a fall).</summary>
    private Vector3 _heading;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A controller's radius is positive.");
            if (_radius != value) { _radius = value; ShapeChanged(); }
        }
    }

    /// <summary>Total height, caps included; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value, "height");
    }

    /// <summary>Tallest ledge the controller walks up onto while grounded.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>How far below the feet ground still counts as stood on.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Steepest walkable slope, in degrees; steeper surfaces act as walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlope = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        }
    }

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Displacement actually made by the last move, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    private void Dims(out float r, out float half)
    {
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        r = _radius * MathF.Max(s.X, s.Z);
        half = MathF.Max(0f, _height * s.Y * 0.5f - r);
    }

    internal override void BuildShape(out WorldShape shape)
    {
        Dims(out float r, out float half);
        Vector3 c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }

    /// <summary>Moves by a displacement with gravity built in: speed is per second, its vertical part is ignored.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = SceneObject.World.Clock.DeltaTime;
        var physics = SceneObject.World.GetSystem<PhysicsWorld>();
        _fallSpeed += physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (IsGrounded && _fallSpeed < 0f) _fallSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Moves by a displacement, sliding along what blocks it. Long moves go in short sub-steps so thin ground stops a fall.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var t = Transform;
        if (!IsInWorld)
        {
            t.Position += displacement;
            return CollisionFlags.None;
        }
        var world = SceneObject.World.GetSystem<PhysicsWorld>();
        if (world.AutoSyncTransforms) world.RefitChanged();

        Dims(out float r, out float half);
        Vector3 start = t.Position;
        Vector3 offset = t.TransformPoint(Center) - start;
        Vector3 c = start + offset;
        bool canStep = IsGrounded;

        float reach = r + SkinWidth + MathF.Max(0f, StepOffset) + 0.01f;
        var ext = new Vector3(reach, half + reach, reach);
        _blockers.Clear();
        world.GatherBlockers(Vector3.Min(c, c + displacement) - ext, Vector3.Max(c, c + displacement) + ext, Mask, this, _blockers);

        var flags = CollisionFlags.None;
        var flat = new Vector3(displacement.X, 0f, displacement.Z);
        _heading = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.Zero;
        Vector3 remaining = displacement;
        if (_blockers.Count > 0) Resolve(ref c, ref remaining, ref flags, r, half, false);
        remaining = displacement;

        // Sub-steps shorter than the radius keep the capsule's core above any surface it falls onto.
        float maxStep = MathF.Max(r * 0.5f, displacement.Length() / 512f);
        for (int i = 0; i < 600 && remaining.LengthSquared() > 1e-12f; i++)
        {
            Vector3 step = remaining;
            float len = step.Length();
            if (len > maxStep) step *= maxStep / len;
            c += step;
            remaining -= step;
            if (_blockers.Count > 0) Resolve(ref c, ref remaining, ref flags, r, half, canStep || (flags & CollisionFlags.Below) != 0);
        }

        if ((flags & CollisionFlags.Below) == 0 && displacement.Y <= 1e-6f && OnGround(c, r, half)) flags |= CollisionFlags.Below;

        t.Position = c - offset;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = SceneObject.World.Clock.DeltaTime;
        Velocity = dt > 0f ? (t.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    private void Resolve(ref Vector3 c, ref Vector3 remaining, ref CollisionFlags flags, float r, float half, bool canStep)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            for (int k = 0; k < _blockers.Count; k++)
            {
                var p = _blockers[k];
                Vector3 a = c - Vector3.UnitY * half, b = c + Vector3.UnitY * half;
                var rv = new Vector3(r);
                if (!p.Overlaps(Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv)) continue;
                float d = Geometry.SegmentDistance(p.Shape, a, b, out var n, out var onSegment);
                float pen = r - d;
                if (pen <= Contact) continue;
                any = true;
                if (n.Y >= _cosSlope && n.Y > 1e-3f)
                {
                    // Walkable: straight up, so standing on a slope does not creep down it.
                    c.Y += pen / n.Y + Contact;
                    flags |= CollisionFlags.Below;
                    if (remaining.Y < 0f) remaining.Y = 0f;
                    continue;
                }
                Vector3 contact = onSegment - n * d;
                if (canStep && IsStep(p.Shape, n, contact, onSegment, c.Y - half - r))
                {
                    // A ledge at the feet: ride up over it as if it were a ramp, keeping the forward motion.
                    Vector3 flat = contact - onSegment;
                    float h2 = flat.X * flat.X + flat.Z * flat.Z;
                    float target = contact.Y + MathF.Sqrt(MathF.Max(0f, r * r - h2));
                    c.Y += MathF.Max(0f, target - onSegment.Y) + Contact;
                    flags |= CollisionFlags.Below;
                    if (remaining.Y < 0f) remaining.Y = 0f;
                    continue;
                }
                var nh = new Vector3(n.X, 0f, n.Z);
                float l = nh.Length();
                if (n.Y < -0.5f || l < 0.1f)
                {
                    c += n * (pen + Contact);
                    flags |= n.Y < 0f ? CollisionFlags.Above : CollisionFlags.Sides;
                    if (n.Y < 0f && remaining.Y > 0f) remaining.Y = 0f;
                    continue;
                }
                // Walls and steep faces push sideways only, so leaning on an edge never creeps up it, and only
                // the motion into the wall is cancelled: a fall past an edge stays a fall, not a sideways throw.
                nh /= l;
                c += nh * (pen / l + Contact);
                flags |= CollisionFlags.Sides;
                float into = Vector3.Dot(remaining, nh);
                if (into < 0f) remaining -= nh * into;
                // Square onto a corner the slide keeps nothing of the walk: turn what the corner took along
                // the side that falls away, so a walker rounds the corner instead of standing wedged.
                if (CornerSide(p.Shape, onSegment, nh, d, out var side)) c += side * ((pen / l) * CornerSlide);
            }
            if (!any) return;
        }
    }

    /// <summary>Share of the push into a corner that is turned along it.</summary>
    private const float CornerSlide = 0.8f;

    /// <summary>
    /// True when the walk meets a convex corner nearly head-on (so sliding would keep almost none of it):
    /// then <paramref name="side"/> is the way round, the side where the surface falls away (the right one on a
    /// tie, so the choice does not flicker). A flat face falls away on neither side and keeps the walker stopped.
    /// </summary>
    private bool CornerSide(in WorldShape shape, Vector3 at, Vector3 nh, float d, out Vector3 side)
    {
        side = default;
        // Only a push nearly straight into the contact; a slanted one slides by itself.
        if (Vector3.Dot(_heading, nh) > -0.97f) return false;
        var tangent = new Vector3(-nh.Z, 0f, nh.X);
        const float probe = 0.1f;
        float right = Geometry.SignedDistance(shape, at + tangent * probe, out _);
        float left = Geometry.SignedDistance(shape, at - tangent * probe, out _);
        // On a face the distance barely changes along it; round a corner it grows.
        if (MathF.Max(right, left) < d + probe * 0.05f) return false;
        side = right >= left - 1e-5f ? tangent : -tangent;
        return true;
    }

    /// <summary>A contact low on the ball end, no higher than the step offset, with walkable ground just over it (a ledge, not a steep slope).</summary>
    private bool IsStep(in WorldShape shape, Vector3 n, Vector3 contact, Vector3 onSegment, float feet)
    {
        if (StepOffset <= 0f || n.Y <= 0.05f || contact.Y >= onSegment.Y || contact.Y - feet > StepOffset) return false;
        var inward = new Vector3(-n.X, 0f, -n.Z);
        float l = inward.Length();
        if (l < 1e-6f) return false;
        Vector3 above = contact + inward * (0.02f / l) + Vector3.UnitY * 0.02f;
        Geometry.SignedDistance(shape, above, out var top);
        return top.Y >= _cosSlope;
    }

    private bool OnGround(Vector3 c, float r, float half)
    {
        Vector3 a = c - Vector3.UnitY * (half + SkinWidth), b = c + Vector3.UnitY * (half - SkinWidth);
        var rv = new Vector3(r);
        for (int k = 0; k < _blockers.Count; k++)
        {
            var p = _blockers[k];
            if (!p.Overlaps(Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv)) continue;
            float d = Geometry.SegmentDistance(p.Shape, a, b, out var n, out var onSegment);
            if (d >= r) continue;
            if (n.Y >= _cosSlope) return true;
            // Resting on a ledge within step height also counts (the probe runs a skin lower than the capsule).
            if (IsStep(p.Shape, n, onSegment - n * d, onSegment, c.Y - half - r - SkinWidth)) return true;
        }
        return false;
    }
}
