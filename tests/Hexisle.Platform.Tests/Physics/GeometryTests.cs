/*
 * Checks overlap, signed distance and ray results for boxes, hex prisms, capsules and spheres
 * given directly in world space, with no host or scene. Hand-made pairs sit close to either side
 * of contact, while random boxes and hexes are compared with a separating-axis calculation done
 * here. That calculation rebuilds corners, normals and edges from WorldShape's axes and half
 * sizes, so a change in what those fields mean must be carried into Vertices and Directions.
 */
using System.Numerics;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform.Tests.Physics;

public sealed class GeometryTests
{
    /// <summary>
    /// Has to stay above Table: static fields are initialised in the order they are written, and
    /// Table uses this one.
    /// </summary>
    private static readonly Quaternion Yaw45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
    private static WorldShape Box(float x, float y, float z, float half = 0.5f) => WorldShape.Box(new Vector3(x, y, z), Quaternion.Identity, new Vector3(half));
    private static WorldShape Hex(float x, float z, bool flat = false) => WorldShape.Hex(new Vector3(x, 0, z), Quaternion.Identity, 1f, 0.1f, flat);
    /// <summary>
    /// The two points are the ends of the inner segment; the round ends reach 0.5 further, from y -
    /// 0.5 to y + 2.5.
    /// </summary>
    private static WorldShape Upright(float x, float y, float z) => WorldShape.Capsule(new Vector3(x, y, z), new Vector3(x, y + 2, z), 0.5f);

    // Each case sits 0.01 either side of touching.
    private static readonly Dictionary<string, (WorldShape A, WorldShape B, bool Overlap)> Table = new()
    {
        ["boxes apart"] = (Box(0, 0, 0), Box(1.01f, 0, 0), false),
        ["boxes into"] = (Box(0, 0, 0), Box(0.99f, 0, 0), true),
        ["turned box corner short"] = (WorldShape.Box(Vector3.Zero, Yaw45, Vector3.One), Box(2.45f, 0, 0, 1), false),
        ["turned box corner in"] = (WorldShape.Box(Vector3.Zero, Yaw45, Vector3.One), Box(2.40f, 0, 0, 1), true),
        ["pointy hex flat side apart"] = (Hex(0, 0), Box(1.376f, 0, 0), false),
        ["pointy hex flat side in"] = (Hex(0, 0), Box(1.356f, 0, 0), true),
        ["pointy hex corner apart"] = (Hex(0, 0), Box(0, 0, 1.51f), false),
        ["pointy hex corner in"] = (Hex(0, 0), Box(0, 0, 1.49f), true),
        ["flat hex corner apart"] = (Hex(0, 0, flat: true), Box(1.51f, 0, 0), false),
        ["flat hex corner in"] = (Hex(0, 0, flat: true), Box(1.49f, 0, 0), true),
        ["flat hex side apart"] = (Hex(0, 0, flat: true), Box(0, 0, 1.376f), false),
        ["flat hex side in"] = (Hex(0, 0, flat: true), Box(0, 0, 1.356f), true),
        ["neighbouring tiles apart"] = (Hex(0, 0), Hex(1.75f, 0), false),
        ["neighbouring tiles in"] = (Hex(0, 0), Hex(1.71f, 0), true),
        ["capsule beside box"] = (Upright(0, 0, 0), Box(1.01f, 1, 0), false),
        ["capsule into box"] = (Upright(0, 0, 0), Box(0.99f, 1, 0), true),
        ["capsule above box"] = (Upright(0, 0, 0), Box(0, -1.01f, 0), false),
        ["capsule onto box"] = (Upright(0, 0, 0), Box(0, -0.99f, 0), true),
        ["capsule above hex"] = (Upright(0, 0.61f, 0), Hex(0, 0), false),
        ["capsule onto hex"] = (Upright(0, 0.59f, 0), Hex(0, 0), true),
        ["capsules apart"] = (Upright(0, 0, 0), Upright(1.01f, 1, 0), false),
        ["capsules into"] = (Upright(0, 0, 0), Upright(0.99f, 1, 0), true),
        ["sphere off turned corner"] = (WorldShape.Box(Vector3.Zero, Yaw45, Vector3.One), WorldShape.Sphere(new Vector3(1.93f, 0, 0), 0.5f), false),
        ["sphere on turned corner"] = (WorldShape.Box(Vector3.Zero, Yaw45, Vector3.One), WorldShape.Sphere(new Vector3(1.90f, 0, 0), 0.5f), true),
    };

    /// <summary>
    /// Hands the theory just the names; the test looks the shapes up in the table.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_exactly_when_they_share_a_point(string name)
    {
        var (a, b, expected) = Table[name];
        Assert.True(expected == Geometry.Overlap(a, b), name);
        Assert.True(expected == Geometry.Overlap(b, a), name + " (swapped)");
    }

    [Fact]
    public void Turned_boxes_and_tiles_agree_with_a_separating_axis_check()
    {
        // A fixed seed repeats the same pairs, so the case number in a failure leads back to one
        // pair.
        var rng = new Random(3);
        int overlaps = 0, tested = 0;
        for (int i = 0; i < 600; i++)
        {
            var a = RandomPolytope(rng);
            var b = RandomPolytope(rng);
            float gap = Separation(a, b);
            // This near to contact, rounding could tip either result, so such pairs are not
            // judged.
            if (MathF.Abs(gap) < 1e-3f) continue;
            tested++;
            bool expected = gap < 0f;
            if (expected) overlaps++;
            Assert.True(expected == Geometry.Overlap(a, b), $"case {i}: separation {gap}");
        }
        // Guards against a lopsided sample: with 600 judged, between 120 and 480 have to overlap,
        // or one outcome would go nearly untested.
        Assert.InRange(overlaps, tested / 5, tested * 4 / 5);
    }

    /// <summary>
    /// The draws run in the order written, so adding, dropping or moving one changes the shapes
    /// that follow.
    /// </summary>
    private static WorldShape RandomPolytope(Random rng)
    {
        float R() => (float)rng.NextDouble();
        var rot = Quaternion.Normalize(new Quaternion(R() - 0.5f, R() - 0.5f, R() - 0.5f, R() - 0.5f));
        var at = new Vector3(R() * 3f, R() * 3f, R() * 3f);
        return rng.Next(2) == 0
            ? WorldShape.Box(at, rot, new Vector3(0.2f + R(), 0.2f + R(), 0.2f + R()))
            : WorldShape.Hex(at, rot, 0.3f + R(), 0.1f + R() * 0.5f, rng.Next(2) == 0);
    }

    // Reference: the largest gap along face normals and edge cross products (negative when they overlap).
    private static float Separation(in WorldShape a, in WorldShape b)
    {
        var va = Vertices(a); var vb = Vertices(b);
        var axes = new List<Vector3>();
        Directions(a, out var na, out var ea);
        Directions(b, out var nb, out var eb);
        axes.AddRange(na); axes.AddRange(nb);
        foreach (var x in ea) foreach (var y in eb)
        {
            var c = Vector3.Cross(x, y);
            // Parallel edges have a cross product near zero, which cannot be normalised into a
            // usable axis.
            if (c.LengthSquared() > 1e-8f) axes.Add(Vector3.Normalize(c));
        }
        float best = float.NegativeInfinity;
        foreach (var axis in axes)
        {
            float aMin = va.Min(v => Vector3.Dot(v, axis)), aMax = va.Max(v => Vector3.Dot(v, axis));
            float bMin = vb.Min(v => Vector3.Dot(v, axis)), bMax = vb.Max(v => Vector3.Dot(v, axis));
            // The larger difference is the gap, whichever shape lies first: ranges 0 to 1 and 1.5
            // to 2 give 0.5 and -2, so 0.5. One axis with a positive gap proves the shapes apart,
            // hence the maximum over the axes.
            best = MathF.Max(best, MathF.Max(bMin - aMax, aMin - bMax));
        }
        return best;
    }

    /// <summary>
    /// Anything that is not a box is treated as a hex, so capsules and spheres must not be passed.
    /// </summary>
    private static List<Vector3> Vertices(in WorldShape s)
    {
        var list = new List<Vector3>();
        if (s.Kind == ShapeKind.Box)
        {
            // Bits 0, 1 and 2 of i pick the sign on X, Y and Z: i = 5 gives +X, -Y, +Z.
            for (int i = 0; i < 8; i++)
                list.Add(s.Center + s.AxisX * ((i & 1) == 0 ? -s.Half.X : s.Half.X) + s.AxisY * ((i & 2) == 0 ? -s.Half.Y : s.Half.Y) + s.AxisZ * ((i & 4) == 0 ? -s.Half.Z : s.Half.Z));
            return list;
        }
        // A flat-top hex has a corner on its X axis; the other kind is turned by 30 degrees, which
        // puts one on Z. Half.X is the corner radius.
        float start = s.FlatTop ? 0f : 30f;
        for (int i = 0; i < 6; i++)
        {
            float ang = (start + 60f * i) * MathF.PI / 180f;
            Vector3 rim = s.Center + (s.AxisX * MathF.Cos(ang) + s.AxisZ * MathF.Sin(ang)) * s.Half.X;
            list.Add(rim + s.AxisY * s.Half.Y);
            list.Add(rim - s.AxisY * s.Half.Y);
        }
        return list;
    }

    private static void Directions(in WorldShape s, out List<Vector3> normals, out List<Vector3> edges)
    {
        if (s.Kind == ShapeKind.Box)
        {
            normals = [s.AxisX, s.AxisY, s.AxisZ];
            // Both outputs are one list here, so a caller may copy from it but must not add to it.
            edges = normals;
            return;
        }
        normals = [s.AxisY];
        edges = [s.AxisY];
        // Side normals lie 30 degrees from the corners, so the offsets are the reverse of those in
        // Vertices. Three are enough, as opposite sides share an axis.
        float start = s.FlatTop ? 30f : 0f;
        for (int i = 0; i < 3; i++)
        {
            float ang = (start + 60f * i) * MathF.PI / 180f;
            Vector3 n = s.AxisX * MathF.Cos(ang) + s.AxisZ * MathF.Sin(ang);
            normals.Add(n);
            edges.Add(Vector3.Cross(s.AxisY, n));
        }
    }

    /// <summary>
    /// QueryTests uses this too, through a static using, so it cannot be private.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Signed_distance_and_rays_meet_the_hex_faces_where_expected()
    {
        var tile = Hex(0, 0);
        Assert.Equal(0.4f, Geometry.SignedDistance(tile, new Vector3(0, 0.5f, 0), out var up), 4);
        Near(Vector3.UnitY, up);
        // Inside, the distance is negative and measured to the nearest face: the flat side is
        // 0.066 away, top and bottom 0.1.
        Assert.Equal(0.8f - 0.8660254f, Geometry.SignedDistance(tile, new Vector3(0.8f, 0, 0), out var side), 4);
        Near(Vector3.UnitX, side);
        // Beyond a corner the distance is to the corner itself.
        Assert.Equal(1f, Geometry.SignedDistance(tile, new Vector3(0, 0, 2), out var corner), 4);
        Near(Vector3.UnitZ, corner);

        Assert.True(Geometry.Ray(tile, new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f, out float t, out var n));
        Assert.Equal(4.9f, t, 4);
        Near(Vector3.UnitY, n);
        Assert.False(Geometry.Ray(tile, new Vector3(0.95f, 5, 0), -Vector3.UnitY, 10f, out _, out _));   // past the flat side
        Assert.True(Geometry.Ray(tile, new Vector3(0, 5, 0.95f), -Vector3.UnitY, 10f, out _, out _));    // under the corner
    }
}
