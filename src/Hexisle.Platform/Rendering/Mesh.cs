using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>
/// A triangle list with one normal and one colour per vertex; vertices are not shared between triangles,
/// so every face is flat-shaded. Triangles are clockwise seen from outside (our left-handed frame), so the
/// outward normal of (a, b, c) is cross(b - a, c - a). A mesh does not change once built: backends cache it.
/// </summary>
public sealed class Mesh
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Color[] _colors;

    internal Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("A triangle list has a multiple of three vertices.", nameof(positions));
        Name = name;
        _positions = positions;
        _normals = normals;
        _colors = colors;
        if (positions.Length == 0) return;
        Vector3 min = positions[0], max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public string Name { get; }
    public int VertexCount => _positions.Length;
    public int TriangleCount => _positions.Length / 3;
    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Color> Colors => _colors;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}

/// <summary>Collects flat-shaded triangles, then makes a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();

    public int VertexCount => _positions.Count;

    /// <summary>Adds a triangle given clockwise as seen from the side it faces.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // Degenerate (a sliver or a point): nothing to see, and its normal would be noise.
        if (len <= 1e-6f * ((b - a).LengthSquared() + (c - a).LengthSquared()) || len < 1e-12f) return this;
        n /= len;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        return this;
    }

    /// <summary>Adds a quad whose corners go clockwise as seen from the side it faces.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        => AddTriangle(a, b, c, color).AddTriangle(a, c, d, color);

    /// <summary>Adds a mesh moved by a transform (row-vector, as <see cref="Transform.LocalToWorld"/>), its colours multiplied by a tint.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.Positions;
        var c = mesh.Colors;
        // A mirroring transform turns faces inside out; swapping two corners keeps them facing out.
        bool mirrored = Determinant3(transform) < 0f;
        for (int i = 0; i < p.Length; i += 3)
        {
            Vector3 a = Vector3.Transform(p[i], transform);
            Vector3 b = Vector3.Transform(p[i + 1], transform);
            Vector3 d = Vector3.Transform(p[i + 2], transform);
            Color col = c[i] * tint;
            if (mirrored) AddTriangle(a, d, b, col); else AddTriangle(a, b, d, col);
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity, Color.White);

    public Mesh ToMesh(string name = "Mesh") => new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray());

    private static float Determinant3(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}

/// <summary>One piece of a combined mesh.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint)
{
    public MeshPart(Mesh mesh, Vector3 position, Color tint) : this(mesh, Matrix4x4.CreateTranslation(position), tint) { }

    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);
}

/// <summary>
/// Procedural low-poly shapes. Prisms, cylinders and cones stand on y = 0 and rise along +y; spheres, boxes
/// and capsules are centred on the origin. Hex prisms are pointy-topped: one corner points along +z and two
/// flat sides face +x and -x; the radius is centre to corner.
/// </summary>
public static class Shapes
{
    public static Mesh HexPrism(float radius, float height, Color color) => HexPrism(radius, height, color, color);

    /// <summary>A pointy-topped hexagonal prism with its own colour on the top face.</summary>
    public static Mesh HexPrism(float radius, float height, Color top, Color sides, float bevel = 0f)
        => Prism(6, radius, height, top, sides, bevel, "HexPrism");

    public static Mesh Cylinder(int sides, float radius, float height, Color color)
        => Prism(sides, radius, height, color, color, 0f, "Cylinder");

    /// <summary>A prism of <paramref name="sides"/> sides; with a bevel the top edge is cut by that much.</summary>
    public static Mesh Prism(int sides, float radius, float height, Color top, Color side, float bevel = 0f, string name = "Prism")
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A prism has at least three sides.");
        bevel = Maths.Clamp(bevel, 0f, MathF.Min(radius * 0.5f, height * 0.5f));
        var b = new MeshBuilder();
        float shoulder = height - bevel;
        for (int i = 0; i < sides; i++)
        {
            Vector3 d0 = Corner(i, sides), d1 = Corner(i + 1, sides);
            Vector3 t0 = d0 * (radius - bevel) + Vector3.UnitY * height, t1 = d1 * (radius - bevel) + Vector3.UnitY * height;
            Vector3 s0 = d0 * radius + Vector3.UnitY * shoulder, s1 = d1 * radius + Vector3.UnitY * shoulder;
            Vector3 b0 = d0 * radius, b1 = d1 * radius;
            b.AddTriangle(new Vector3(0f, height, 0f), t0, t1, top);
            b.AddTriangle(Vector3.Zero, b1, b0, side);
            b.AddQuad(s1, s0, b0, b1, side);
            if (bevel > 0f) b.AddQuad(t1, t0, s0, s1, Color.Lerp(top, side, 0.5f));
        }
        return b.ToMesh(name);
    }

    public static Mesh Cone(int sides, float radius, float height, Color color)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A cone has at least three sides.");
        var b = new MeshBuilder();
        var apex = new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            Vector3 c0 = Corner(i, sides) * radius, c1 = Corner(i + 1, sides) * radius;
            b.AddTriangle(apex, c0, c1, color);
            b.AddTriangle(Vector3.Zero, c1, c0, color);
        }
        return b.ToMesh("Cone");
    }

    public static Mesh Box(Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        var b = new MeshBuilder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top
        b.AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom
        b.AddQuad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1), color);     // +x
        b.AddQuad(P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1), color); // -x
        b.AddQuad(P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1), color);     // +z
        b.AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1), color); // -z
        return b.ToMesh("Box");
    }

    /// <summary>The most cells a plane is split into along a side.</summary>
    public const int MaxPlaneCells = 256;

    /// <summary>
    /// A flat quad on y = 0 facing up, centred on the origin. With a cell size above 0 it is split into a grid of
    /// equal cells no wider than that: what is worked out per vertex (the fog) then follows the surface closely.
    /// </summary>
    public static Mesh Plane(float sizeX, float sizeZ, Color color, float cellSize = 0f)
    {
        int nx = Cells(sizeX, cellSize), nz = Cells(sizeZ, cellSize);
        float x0 = -sizeX * 0.5f, z0 = -sizeZ * 0.5f, dx = sizeX / nx, dz = sizeZ / nz;
        var b = new MeshBuilder();
        for (int i = 0; i < nx; i++)
        {
            // The last edge is the size itself, not a sum of steps, so the plane ends where it should.
            float xa = x0 + dx * i, xb = i + 1 == nx ? -x0 : x0 + dx * (i + 1);
            for (int k = 0; k < nz; k++)
            {
                float za = z0 + dz * k, zb = k + 1 == nz ? -z0 : z0 + dz * (k + 1);
                b.AddQuad(new(xa, 0, za), new(xa, 0, zb), new(xb, 0, zb), new(xb, 0, za), color);
            }
        }
        return b.ToMesh("Plane");
    }

    private static int Cells(float size, float cellSize)
    {
        if (cellSize <= 0f) return 1;
        float n = MathF.Ceiling(size / cellSize - 1e-4f);
        if (n > MaxPlaneCells) throw new ArgumentException($"the cell size {cellSize} splits a side of {size} into more than {MaxPlaneCells} cells");
        return Math.Max(1, (int)n);
    }

    /// <summary>An icosphere: 20 faces at level 0, 80 at level 1, 320 at level 2.</summary>
    public static Mesh Sphere(float radius, Color color, int level = 1)
    {
        if (level is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(level), level, "The level is 0 to 4.");
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        for (int l = 0; l < level; l++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mids.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                return mids[key] = v.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var builder = new MeshBuilder();
        foreach (var (a, b, c) in faces) AddOutward(builder, v[a] * radius, v[b] * radius, v[c] * radius, color);
        return builder.ToMesh("Sphere");
    }

    /// <summary>A capsule of total <paramref name="height"/> standing along y, centred on the origin.</summary>
    public static Mesh Capsule(float radius, float height, Color color, int sides = 10, int capRings = 3)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A capsule has at least three sides.");
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings), capRings, "A capsule cap has at least one ring.");
        float half = MathF.Max(height * 0.5f - radius, 0f);
        // Rings from the top pole down: the upper cap, then the lower cap shifted down by the straight part.
        var rings = new List<(float Y, float R)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            rings.Add((half + radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            rings.Add((-half + radius * MathF.Cos(a), i == capRings ? 0f : radius * MathF.Sin(a)));
        }
        var b = new MeshBuilder();
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var (y0, r0) = rings[r];
            var (y1, r1) = rings[r + 1];
            for (int s = 0; s < sides; s++)
            {
                Vector3 d0 = Corner(s, sides), d1 = Corner(s + 1, sides);
                Vector3 a0 = d0 * r0 + Vector3.UnitY * y0, a1 = d1 * r0 + Vector3.UnitY * y0;
                Vector3 c0 = d0 * r1 + Vector3.UnitY * y1, c1 = d1 * r1 + Vector3.UnitY * y1;
                b.AddTriangle(a1, a0, c0, color);
                b.AddTriangle(a1, c0, c1, color);
            }
        }
        return b.ToMesh("Capsule");
    }

    /// <summary>Joins pieces into one mesh, so that a model made of parts draws in one call.</summary>
    public static Mesh Combine(string name, params MeshPart[] parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts) b.Append(p.Mesh, p.Transform, p.Tint);
        return b.ToMesh(name);
    }

    /// <summary>Unit direction of corner <paramref name="i"/> on the ground plane, corner 0 along +z, turning toward +x.</summary>
    public static Vector3 Corner(int i, int sides)
    {
        float a = MathF.PI * 2f * (i % sides) / sides;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private static void AddOutward(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Color color)
    {
        // Sphere faces: order the corners so that the normal points away from the centre.
        Vector3 n = Vector3.Cross(c1 - a, c2 - a);
        if (Vector3.Dot(n, a + c1 + c2) >= 0f) b.AddTriangle(a, c1, c2, color);
        else b.AddTriangle(a, c2, c1, color);
    }
}
