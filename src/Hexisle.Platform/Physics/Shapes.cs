/*
 * Represents colliders as world-space values and answers geometric questions about them: bounds,
 * signed distance, overlap and ray hits. The factory methods fill only the fields their kind
 * needs, and box and hex queries then move the point or ray into the shape's local frame, solve it
 * there and turn the normal back to world space. Overlap reduces spheres to a point and capsules
 * to a segment, compares the signed distance with the radius, and leaves box and hex pairs to a
 * GJK search. Nothing here changes after set-up, so the results depend only on the arguments.
 */
using System.Numerics;

namespace Hexisle.Platform.Physics;

/// <summary>
/// Sphere is zero, so a default WorldShape is a sphere of radius 0 at the origin. The switches in
/// Geometry handle HexPrism in their default branch, and Bounds handles both Box and HexPrism
/// there, so a new kind would silently be treated as a hex prism until it gets its own case.
/// </summary>
internal enum ShapeKind : byte { Sphere, Capsule, Box, HexPrism }

/// <summary>A collider's shape in world space, rebuilt only when its transform or size changes.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    // Box and hex prism: unit axes of the local frame.
    public Vector3 AxisX, AxisY, AxisZ;
    // Box: half extents. Hex prism: X = corner radius, Y = half height.
    public Vector3 Half;
    /// <summary>
    /// Used by spheres and capsules only; a hex prism keeps its corner radius in Half.X.
    /// </summary>
    public float Radius;
    // Capsule: ends of the core segment.
    public Vector3 P0, P1;
    public bool FlatTop;

    /// <summary>
    /// Both segment ends are set to the centre, which lets Bounds and SegmentDistance treat a
    /// sphere as a capsule of zero length.
    /// </summary>
    public static WorldShape Sphere(Vector3 c, float r) => new() { Kind = ShapeKind.Sphere, Center = c, Radius = r, P0 = c, P1 = c };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float r)
        => new() { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = r };

    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = c, Half = half };
        s.SetAxes(rot);
        return s;
    }

    public static WorldShape Hex(Vector3 c, Quaternion rot, float radius, float halfHeight, bool flatTop)
    {
        // The radius is stored in both X and Z so that Bounds can use the same formula as for a
        // box. The distance, support and ray code reads only Half.X and Half.Y.
        var s = new WorldShape { Kind = ShapeKind.HexPrism, Center = c, Half = new Vector3(radius, halfHeight, radius), FlatTop = flatTop };
        s.SetAxes(rot);
        return s;
    }

    /// <summary>
    /// The rotation must be a unit quaternion. ToLocal and DirToLocal invert the frame with plain
    /// dot products, which works only while the three axes are perpendicular and of length one.
    /// </summary>
    private void SetAxes(Quaternion rot)
    {
        AxisX = Vector3.Transform(Vector3.UnitX, rot);
        AxisY = Vector3.Transform(Vector3.UnitY, rot);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        Vector3 d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Leaves out Center, as a direction has no position. Lengths are kept, so a ray parameter t
    /// found in the local frame holds in world space without conversion.
    /// </summary>
    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 DirToWorld(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // The box around a capsule is the box around its two end spheres, hence the
                // per-axis minimum and maximum of P0 and P1 grown by the radius.
                var r = new Vector3(Radius);
                min = Vector3.Min(P0, P1) - r;
                max = Vector3.Max(P0, P1) + r;
                return;
            default:
                // Hex prisms use their bounding box (corner radius on both horizontal axes).
                Vector3 e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                // Each component of e adds up how far the three scaled axes reach along that world
                // axis. A box with half extents of 1 turned 45 degrees about Y reaches 0.707 + 0 +
                // 0.707 = 1.414 along X.
                min = Center - e;
                max = Center + e;
                return;
        }
    }
}

/// <summary>Exact geometry on world shapes: signed distances, support points, overlap and ray tests.</summary>
internal static class Geometry
{
    /// <summary>
    /// Ratio of a regular hexagon's centre-to-side distance (apothem) to its corner radius, also
    /// the sine of 60 degrees in the normals below.
    /// </summary>
    private const float Sqrt3Half = 0.8660254f;

    // Side normals of the hexagon in the local XZ plane (X, Z), three of them; the others are their negatives.
    // Pointy-top: a corner on +Z, so flat sides face +-X. Flat-top: a corner on +X, flat sides face +-Z.
    private static readonly Vector2[] PointyNormals = [new(1f, 0f), new(0.5f, Sqrt3Half), new(-0.5f, Sqrt3Half)];
    private static readonly Vector2[] FlatNormals = [new(Sqrt3Half, 0.5f), new(0f, 1f), new(-Sqrt3Half, 0.5f)];
    /// <summary>
    /// Starting at 30 degrees puts the second corner at 90 degrees, on +Z, which matches
    /// PointyNormals. Corners and normals of one orientation must stay in step, because Hex2D uses
    /// both.
    /// </summary>
    private static readonly Vector2[] PointyCorners = HexCorners(30f);
    private static readonly Vector2[] FlatCorners = HexCorners(0f);

    /// <summary>
    /// Corners of a hexagon of radius 1 in angular order. Hex2D joins neighbours i and i + 1 into
    /// edges, so the order matters.
    /// </summary>
    private static Vector2[] HexCorners(float startDegrees)
    {
        var c = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (startDegrees + 60f * i) * MathF.PI / 180f;
            c[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return c;
    }

    internal static ReadOnlySpan<Vector2> HexSideNormals(bool flatTop) => flatTop ? FlatNormals : PointyNormals;
    internal static ReadOnlySpan<Vector2> HexUnitCorners(bool flatTop) => flatTop ? FlatCorners : PointyCorners;

    // ---- signed distance: negative inside; normal points away from the shape

    public static float SignedDistance(in WorldShape s, Vector3 p, out Vector3 normal)
    {
        // Every kind returns a world-space distance and normal. Boxes and hex prisms are measured
        // in their local frame, and only the normal has to be rotated back.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return PointDistance(p, s.Center, s.Radius, out normal);
            case ShapeKind.Capsule: return PointDistance(p, ClosestOnSegment(p, s.P0, s.P1), s.Radius, out normal);
            case ShapeKind.Box:
            {
                float d = BoxDistance(s.ToLocal(p), s.Half, out var ln);
                normal = s.DirToWorld(ln);
                return d;
            }
            default:
            {
                float d = HexDistance(s.ToLocal(p), s.Half.X, s.Half.Y, s.FlatTop, out var ln);
                normal = s.DirToWorld(ln);
                return d;
            }
        }
    }

    private static float PointDistance(Vector3 p, Vector3 c, float r, out Vector3 normal)
    {
        Vector3 d = p - c;
        float len = d.Length();
        // At the centre no direction stands out and the division would fail, so the normal falls
        // back to +Y.
        normal = len > 1e-7f ? d / len : Vector3.UnitY;
        return len - r;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment of almost no length is treated as its first end, which avoids dividing by
        // zero.
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    private static float BoxDistance(Vector3 q, Vector3 h, out Vector3 n)
    {
        // Per axis, how far the point lies beyond the face; negative means within that pair of
        // faces.
        Vector3 a = Vector3.Abs(q) - h;
        if (a.X > 0f || a.Y > 0f || a.Z > 0f)
        {
            // Only the axes on which the point is outside count. For q = (3, 0.5, 0) and half
            // extents of 1, a is (2, -0.5, -1) and o is (2, 0, 0), giving distance 2 and normal
            // +X. At least one component is positive here, so len is not zero.
            Vector3 o = Vector3.Max(a, Vector3.Zero);
            float len = o.Length();
            n = new Vector3(MathF.CopySign(o.X, q.X), MathF.CopySign(o.Y, q.Y), MathF.CopySign(o.Z, q.Z)) / len;
            return len;
        }
        // Inside: out through the nearest face.
        if (a.X >= a.Y && a.X >= a.Z) { n = new Vector3(MathF.CopySign(1f, q.X), 0f, 0f); return a.X; }
        // The least negative value belongs to the nearest face. Ties go to X, then Y, then Z, and
        // a point exactly on a face comes through here with distance 0.
        if (a.Y >= a.Z) { n = new Vector3(0f, MathF.CopySign(1f, q.Y), 0f); return a.Y; }
        n = new Vector3(0f, 0f, MathF.CopySign(1f, q.Z));
        return a.Z;
    }

    private static float HexDistance(Vector3 q, float radius, float halfHeight, bool flatTop, out Vector3 n)
    {
        var p = new Vector2(q.X, q.Z);
        float d2 = Hex2D(p, radius, flatTop, out Vector2 n2);
        float dy = MathF.Abs(q.Y) - halfHeight;
        float sy = MathF.CopySign(1f, q.Y);
        // Beyond both a side and a cap the nearest point is on the rim, so the two distances
        // combine as a right triangle: 3 out and 4 up give 5, with a normal of 0.6 outward and 0.8
        // vertical.
        if (d2 > 0f && dy > 0f)
        {
            float len = MathF.Sqrt(d2 * d2 + dy * dy);
            n = new Vector3(n2.X * d2, sy * dy, n2.Y * d2) / len;
            return len;
        }
        // With at most one of the two positive, the larger is the distance: the positive one when
        // outside, or the nearest face when inside.
        if (d2 >= dy) { n = new Vector3(n2.X, 0f, n2.Y); return d2; }
        n = new Vector3(0f, sy, 0f);
        return dy;
    }

    /// <summary>Signed distance to a hexagon in the plane, with the outward direction.</summary>
    private static float Hex2D(Vector2 p, float radius, bool flatTop, out Vector2 n)
    {
        float apothem = radius * Sqrt3Half;
        var normals = HexSideNormals(flatTop);
        float best = float.NegativeInfinity;
        n = Vector2.UnitX;
        for (int i = 0; i < 3; i++)
        {
            float d = Vector2.Dot(p, normals[i]);
            // Taking the absolute value tests a side and its opposite at once, so three normals
            // cover six sides.
            float s = MathF.Abs(d) - apothem;
            if (s > best) { best = s; n = d >= 0f ? normals[i] : -normals[i]; }
        }
        // Inside, the largest side distance is exact. Outside it can be too small near a corner:
        // with radius 1, pointy-top and p = (0, 2), the sides give 0.866 while the corner at (0,
        // 1) is 1 away.
        if (best <= 0f) return best;
        // Outside: the true distance is to the nearest edge segment.
        var corners = HexUnitCorners(flatTop);
        float bestSq = float.PositiveInfinity;
        Vector2 bestDelta = default;
        for (int i = 0; i < 6; i++)
        {
            Vector2 a = corners[i] * radius, b = corners[(i + 1) % 6] * radius;
            Vector2 ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            Vector2 delta = p - (a + ab * t);
            float sq = delta.LengthSquared();
            if (sq < bestSq) { bestSq = sq; bestDelta = delta; }
        }
        float len = MathF.Sqrt(bestSq);
        // So close to the edge the delta has no reliable direction, so the side normal from the
        // first loop is kept.
        if (len > 1e-7f) n = bestDelta / len;
        return len;
    }

    /// <summary>
    /// Smallest signed distance from a segment to a shape, with the point of the segment where it occurs.
    /// The signed distance of a convex shape is convex along a line, so a golden-section search finds it.
    /// </summary>
    public static float SegmentDistance(in WorldShape s, Vector3 a, Vector3 b, out Vector3 normal, out Vector3 onSegment)
    {
        // The core segments' closest points give the answer directly, so no search is needed for
        // round shapes.
        if (s.Kind == ShapeKind.Sphere || s.Kind == ShapeKind.Capsule)
        {
            SegmentSegment(a, b, s.P0, s.P1, out var pa, out var pb);
            onSegment = pa;
            return PointDistance(pa, pb, s.Radius, out normal);
        }
        if ((b - a).LengthSquared() < 1e-12f)
        {
            onSegment = a;
            return SignedDistance(s, a, out normal);
        }
        // The golden ratio is what allows reuse: after a cut, one old probe falls exactly where a
        // new one is needed, since 0.618 squared is 0.382. Another value would pair stored
        // distances with the wrong positions.
        const float G = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = SignedDistance(s, Vector3.Lerp(a, b, x1), out _);
        float f2 = SignedDistance(s, Vector3.Lerp(a, b, x2), out _);
        // Each pass keeps 0.618 of the interval at the cost of one distance call. After 22 passes
        // about 0.000025 of the segment's length is left.
        for (int i = 0; i < 22; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - G * (hi - lo);
                f1 = SignedDistance(s, Vector3.Lerp(a, b, x1), out _);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + G * (hi - lo);
                f2 = SignedDistance(s, Vector3.Lerp(a, b, x2), out _);
            }
        }
        float t = f1 <= f2 ? x1 : x2;
        // The ends are checked too: a flat minimum may sit at either one.
        float best = SignedDistance(s, Vector3.Lerp(a, b, t), out normal);
        float fa = SignedDistance(s, a, out var na);
        // An end must be lower by more than the tolerance to win, so rounding noise does not move
        // the contact point from the interior to an end.
        if (fa < best - 1e-6f) { best = fa; normal = na; t = 0f; }
        float fb = SignedDistance(s, b, out var nb);
        if (fb < best - 1e-6f) { best = fb; normal = nb; t = 1f; }
        onSegment = Vector3.Lerp(a, b, t);
        return best;
    }

    /// <summary>Closest points of two segments.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Degenerate segments are handled as points first, as the general formula divides by the
        // squared lengths a and e.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Best s for the infinite lines, clamped to the first segment. Parallel segments
                // have a denominator near zero, where many s are equally good, so 0 is taken.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, s no longer matches it and is solved again for that end. From
                // (0,0,0)-(2,0,0) to (3,1,0)-(3,4,0), s is 1.5 clamped to 1, t is -0.33 set to 0,
                // and s is again clamped to 1, giving (2,0,0) and (3,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- overlap of two shapes

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Touching counts as overlap. The order matters: spheres are taken out first, then
        // capsules, so Gjk receives only boxes and hex prisms.
        if (a.Kind == ShapeKind.Sphere) return SignedDistance(b, a.Center, out _) <= a.Radius;
        if (b.Kind == ShapeKind.Sphere) return SignedDistance(a, b.Center, out _) <= b.Radius;
        if (a.Kind == ShapeKind.Capsule) return SegmentDistance(b, a.P0, a.P1, out _, out _) <= a.Radius;
        if (b.Kind == ShapeKind.Capsule) return SegmentDistance(a, b.P0, b.P1, out _, out _) <= b.Radius;
        return Gjk(a, b);
    }

    /// <summary>
    /// Farthest point of the shape in world direction d. The direction need not have unit length.
    /// </summary>
    private static Vector3 Support(in WorldShape s, Vector3 d)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return s.Center + Maths.NormalizeSafe(d) * s.Radius;
            case ShapeKind.Capsule:
                return (Vector3.Dot(d, s.P1 - s.P0) >= 0f ? s.P1 : s.P0) + Maths.NormalizeSafe(d) * s.Radius;
            case ShapeKind.Box:
                return s.Center
                    + s.AxisX * MathF.CopySign(s.Half.X, Vector3.Dot(d, s.AxisX))
                    + s.AxisY * MathF.CopySign(s.Half.Y, Vector3.Dot(d, s.AxisY))
                    + s.AxisZ * MathF.CopySign(s.Half.Z, Vector3.Dot(d, s.AxisZ));
            default:
            {
                // A prism's farthest point splits into two independent choices: the corner from
                // the horizontal part of the direction and the cap from the sign of its vertical
                // part.
                Vector3 l = s.DirToLocal(d);
                var corners = HexUnitCorners(s.FlatTop);
                int best = 0;
                float bestDot = float.NegativeInfinity;
                for (int i = 0; i < 6; i++)
                {
                    float dot = corners[i].X * l.X + corners[i].Y * l.Z;
                    if (dot > bestDot) { bestDot = dot; best = i; }
                }
                Vector2 c = corners[best] * s.Half.X;
                return s.Center + s.AxisX * c.X + s.AxisZ * c.Y + s.AxisY * MathF.CopySign(s.Half.Y, l.Y);
            }
        }
    }

    /// <summary>Boolean intersection of two convex shapes on their Minkowski difference.</summary>
    private static bool Gjk(in WorldShape a, in WorldShape b)
    {
        Vector3 d = b.Center - a.Center;
        // The search needs some direction to start with, and coinciding centres give none.
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitX;
        Span<Vector3> s = stackalloc Vector3[4];
        // A point of the difference A - B. The shapes overlap exactly when that difference
        // contains the origin, which is what the loop looks for.
        Vector3 p = Support(a, d) - Support(b, -d);
        s[0] = p;
        int n = 1;
        d = -p;
        for (int iter = 0; iter < 48; iter++)
        {
            // No direction left means the origin lies on the current simplex, so the shapes at
            // least touch.
            if (d.LengthSquared() < 1e-14f) return true;
            p = Support(a, d) - Support(b, -d);
            // Even the farthest point along d does not reach the origin, so a plane separates the
            // shapes.
            if (Vector3.Dot(p, d) < 0f) return false;
            // The newest point must be at index 0. The simplex steps rely on this to skip regions
            // already ruled out by the search.
            s[3] = s[2]; s[2] = s[1]; s[1] = s[0]; s[0] = p;
            n++;
            if (NextSimplex(s, ref n, ref d)) return true;
        }
        // A search that has not settled after 48 steps is reported as an overlap.
        return true;
    }

    /// <summary>
    /// Cuts the simplex to the part nearest the origin and sets the next direction. Only a
    /// tetrahedron can enclose the origin, so only that case can return true.
    /// </summary>
    private static bool NextSimplex(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        switch (n)
        {
            case 2: Line(s, ref n, ref d); return false;
            case 3: return Triangle(s, ref n, ref d);
            default: return Tetrahedron(s, ref n, ref d);
        }
    }

    private static void Line(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], ab = b - a, ao = -a;
        // The double cross product is perpendicular to the edge and points towards the origin. If
        // the origin lies on the edge it becomes zero, which Gjk then takes as contact.
        if (Vector3.Dot(ab, ao) > 0f) { n = 2; d = Vector3.Cross(Vector3.Cross(ab, ao), ab); }
        else { n = 1; d = ao; }
    }

    private static bool Triangle(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2];
        Vector3 ab = b - a, ac = c - a, ao = -a, abc = Vector3.Cross(ab, ac);
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0f)
        {
            if (Vector3.Dot(ac, ao) > 0f) { s[1] = c; n = 2; d = Vector3.Cross(Vector3.Cross(ac, ao), ac); }
            else { n = 2; Line(s, ref n, ref d); }
        }
        else if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0f) { n = 2; Line(s, ref n, ref d); }
        else if (Vector3.Dot(abc, ao) > 0f) { n = 3; d = abc; }
        else { s[1] = c; s[2] = b; n = 3; d = -abc; }
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2], dd = s[3];
        Vector3 ab = b - a, ac = c - a, ad = dd - a, ao = -a;
        Vector3 abc = Vector3.Cross(ab, ac), acd = Vector3.Cross(ac, ad), adb = Vector3.Cross(ad, ab);
        // Only the three faces meeting at the newest point are tested; the origin is already known
        // to be on the inner side of the opposite one. If it is outside a face, that face is kept
        // in outward winding and reduced further.
        if (Vector3.Dot(abc, ao) > 0f) { n = 3; return Triangle(s, ref n, ref d); }
        if (Vector3.Dot(acd, ao) > 0f) { s[1] = c; s[2] = dd; n = 3; return Triangle(s, ref n, ref d); }
        if (Vector3.Dot(adb, ao) > 0f) { s[1] = dd; s[2] = b; n = 3; return Triangle(s, ref n, ref d); }
        return true;
    }

    // ---- rays (a ray that starts inside a shape does not hit it)

    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, dir, s.Center, s.Radius, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, dir, s, maxT, out t, out normal);
            case ShapeKind.Box:
            {
                bool hit = RayBox(s.ToLocal(o), s.DirToLocal(dir), s.Half, maxT, out t, out var ln);
                normal = s.DirToWorld(ln);
                return hit;
            }
            default:
            {
                bool hit = RayHex(s.ToLocal(o), s.DirToLocal(dir), s, maxT, out t, out var ln);
                normal = s.DirToWorld(ln);
                return hit;
            }
        }
    }

    /// <summary>
    /// The direction must have unit length, since the quadratic is solved with a leading term of 1.
    /// From (0,0,-5) along +Z at a unit sphere on the origin, b = -5, cc = 24 and disc = 1, so t =
    /// 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        Vector3 m = o - c;
        float b = Vector3.Dot(m, dir), cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        // The start is outside at this point, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxT) return false;
        normal = Vector3.Normalize(o + dir * t - c);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 dir, in WorldShape s, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        if (SignedDistance(s, o, out _) <= 0f) return false;
        float best = float.PositiveInfinity;
        if (RaySphere(o, dir, s.P0, s.Radius, maxT, out float t0, out var n0) && t0 < best) { best = t0; normal = n0; }
        if (RaySphere(o, dir, s.P1, s.Radius, maxT, out float t1, out var n1) && t1 < best) { best = t1; normal = n1; }
        // The side: an infinite cylinder clipped to the segment.
        Vector3 axis = s.P1 - s.P0;
        // A segment of almost no length has no side, and the end spheres alone decide.
        float len = axis.Length();
        if (len > 1e-6f)
        {
            Vector3 u = axis / len;
            Vector3 m = o - s.P0;
            // Removing the part along the axis turns the cylinder test into a circle test in the
            // plane across it. If almost nothing remains, the ray runs along the axis and can only
            // hit an end sphere.
            Vector3 dp = dir - u * Vector3.Dot(dir, u), mp = m - u * Vector3.Dot(m, u);
            float a = dp.LengthSquared(), b = Vector3.Dot(dp, mp), c = mp.LengthSquared() - s.Radius * s.Radius;
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(m + dir * tc, u);
                    // Hits on the infinite cylinder beyond the segment are dropped, as the end
                    // spheres cover those parts. The smallest t of the three tests wins.
                    if (tc >= 0f && tc <= maxT && along >= 0f && along <= len && tc < best)
                    {
                        best = tc;
                        normal = Vector3.Normalize(mp + dp * tc);
                    }
                }
            }
        }
        // On a miss this leaves t at infinity, so t has meaning only when the method returns true.
        t = best;
        return best <= maxT;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // Starting tmax at maxT rejects an entry beyond the ray's length through the same interval
        // check as a miss.
        float tmin = float.NegativeInfinity, tmax = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                // A ray parallel to these faces never crosses them, so it either stays between
                // them throughout or misses.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            // A ray going the negative way meets the + face first. From X = 5 towards -X with half
            // extent 1, the values 6 and 4 are swapped and the normal becomes +X.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative entry means the start is inside or the box is behind; both count as no hit.
        if (axis < 0 || tmin < 0f) return false;
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    private static bool RayHex(Vector3 o, Vector3 d, in WorldShape s, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        float tmin = float.NegativeInfinity, tmax = maxT;
        Vector3 bestN = default;
        float apothem = s.Half.X * Sqrt3Half;
        var normals = HexSideNormals(s.FlatTop);
        // Eight half-spaces: six sides and the two caps.
        for (int i = 0; i < 4; i++)
        {
            // The same interval method as RayBox with four axes: three side pairs at the apothem
            // and the caps at the half height.
            Vector3 axis = i < 3 ? new Vector3(normals[i].X, 0f, normals[i].Y) : Vector3.UnitY;
            float half = i < 3 ? apothem : s.Half.Y;
            float oi = Vector3.Dot(o, axis), di = Vector3.Dot(d, axis);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -half || oi > half) return false;
                continue;
            }
            float t1 = (-half - oi) / di, t2 = (half - oi) / di;
            Vector3 enter = -axis;
            if (t1 > t2) { (t1, t2) = (t2, t1); enter = axis; }
            if (t1 > tmin) { tmin = t1; bestN = enter; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmin < 0f || float.IsNegativeInfinity(tmin)) return false;
        t = tmin;
        n = bestN;
        return true;
    }

    /// <summary>Entry and exit of a ray through a box given by corners; false when it misses.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxT, out float tEnter, out float tExit)
    {
        // invDir holds the reciprocal of each direction component. With X from 1 to 3, a start at
        // 0 and a direction of 0.5, the inverse is 2 and the crossings are at 2 and 6.
        Vector3 t1 = (min - o) * invDir, t2 = (max - o) * invDir;
        Vector3 lo = Vector3.Min(t1, t2), hi = Vector3.Max(t1, t2);
        // Entry is held at 0 or above, so unlike Ray this accepts a start inside the box and
        // reports 0.
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tEnter <= tExit;
    }
}
