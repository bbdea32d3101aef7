/*
 * Translates between ModelShape values and their level-data names, and builds the mesh for a model
 * part. Build checks the part's dimensions, picks a builder from Shapes or the local Frustum and
 * Ring, then passes the mesh through Reshape if it still needs a top colour or has jitter. Reshape
 * rebuilds it triangle by triangle, asking Push for each corner's offset, which Hash derives from
 * position and seed. No random generator is involved, so the same corner and seed give the same
 * offset.
 */
using System.Numerics;

namespace Hexisle.Platform.Rendering;

/// <summary>Turns one <see cref="ModelPart"/> into a mesh in the part's own space.</summary>
internal static class ModelShapes
{
    /// <summary>
    /// Index i must hold the name of enum value i, because NameOf and TryParse cast between the
    /// two. That holds only while the ModelShape values run 0, 1, 2 and so on without gaps or
    /// duplicates.
    /// </summary>
    private static readonly string[] s_names = Enum.GetNames<ModelShape>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    /// <summary>The names level data uses: "hexPrism", "prism", ...</summary>
    public static IReadOnlyList<string> Names => s_names;

    public static string NameOf(ModelShape shape) => s_names[(int)shape];

    /// <summary>
    /// Case is ignored, but a number such as "3" is refused, which Enum.TryParse would accept. On
    /// failure the shape is just the zero value, so callers must test the result.
    /// </summary>
    public static bool TryParse(string name, out ModelShape shape)
    {
        for (int i = 0; i < s_names.Length; i++)
            if (string.Equals(s_names[i], name, StringComparison.OrdinalIgnoreCase)) { shape = (ModelShape)i; return true; }
        shape = default;
        return false;
    }

    public static Mesh Build(ModelPart p)
    {
        Color top = p._topColor ?? p._color;
        // Radius and height are checked for every shape, even a box that uses neither. NaN fails
        // too, since comparing it gives false.
        Check(p._radius >= 0f, "the radius is negative");
        Check(p._height >= 0f, "the height is negative");
        Mesh m;
        // Set where the top colour is already dealt with, so that Reshape does not paint it again.
        bool paintedTop = false;
        switch (p._shape)
        {
            case ModelShape.HexPrism:
                m = Shapes.HexPrism(p._radius, p._height, top, p._color, p._bevel);
                paintedTop = true;
                break;
            case ModelShape.Prism:
                m = Shapes.Prism(p._segments, p._radius, p._height, top, p._color, p._bevel);
                paintedTop = true;
                break;
            case ModelShape.Cylinder:
                // A top radius within 1e-6 of the base counts as straight and goes to Prism. Only
                // that path uses the bevel; Frustum takes none.
                if (p._topRadius is float tr && MathF.Abs(tr - p._radius) > 1e-6f)
                    m = Frustum(p._segments, p._radius, tr, p._height, top, p._color);
                else
                    m = Shapes.Prism(p._segments, p._radius, p._height, top, p._color, p._bevel, "Cylinder");
                paintedTop = true;
                break;
            case ModelShape.Cone:
                // A missing or zero cut gives a pointed cone, which gets no top colour. It still
                // counts as painted, so a shallow cone's sides are not recoloured.
                m = p._topRadius is float cut && cut > 0f
                    ? Frustum(p._segments, p._radius, cut, p._height, top, p._color)
                    : Shapes.Cone(p._segments, p._radius, p._height, p._color);
                paintedTop = true;
                break;
            case ModelShape.Box:
                Check(p._size.X >= 0f && p._size.Y >= 0f && p._size.Z >= 0f, "a size is negative");
                m = Shapes.Box(p._size, p._color);
                break;
            case ModelShape.Sphere:
                m = Shapes.Sphere(p._radius, p._color, p._detail ?? 1);
                break;
            case ModelShape.Capsule:
                m = Shapes.Capsule(p._radius, p._height, p._color, p._segments, p._detail ?? 3);
                break;
            case ModelShape.Plane:
                m = Shapes.Plane(p._size.X, p._size.Z, p._color, p._cellSize);
                break;
            case ModelShape.Ring:
                // Thickness may equal the radius: the inner radius is then 0 and the ring closes
                // into a disc.
                Check(p._thickness > 0f && p._thickness <= p._radius, "the thickness is not between 0 and the radius");
                m = Ring(p._segments, p._radius, p._radius - p._thickness, p._height, top, p._color);
                paintedTop = true;
                break;
            default:
                throw new ArgumentException($"unknown shape {(int)p._shape}");
        }
        // Needed by shapes whose builder takes a single colour, such as a box. A prism with jitter
        // passes null instead and keeps its colours.
        bool repaint = p._topColor.HasValue && !paintedTop;
        return repaint || p._jitter > 0f ? Reshape(m, repaint ? top : null, p._jitter, p._seed) : m;
    }

    private static void Check(bool ok, string problem)
    {
        if (!ok) throw new ArgumentException(problem);
    }

    /// <summary>A tapered round prism: <paramref name="bottom"/> radius at y = 0, <paramref name="topRadius"/> at the top.</summary>
    public static Mesh Frustum(int sides, float bottom, float topRadius, float height, Color top, Color side)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "at least three sides");
        Check(topRadius >= 0f, "the top radius is negative");
        var b = new MeshBuilder();
        var up = new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            Vector3 d0 = Shapes.Corner(i, sides), d1 = Shapes.Corner(i + 1, sides);
            Vector3 t0 = d0 * topRadius + up, t1 = d1 * topRadius + up, b0 = d0 * bottom, b1 = d1 * bottom;
            // A cap of radius 0 would have no area, so it is left out. The bottom cap lists its
            // corners in the reverse order to face the other way.
            if (topRadius > 0f) b.AddTriangle(up, t0, t1, top);
            if (bottom > 0f) b.AddTriangle(Vector3.Zero, b1, b0, side);
            b.AddQuad(t1, t0, b0, b1, side);
        }
        return b.ToMesh("Frustum");
    }

    /// <summary>A flat frame between an outer and an inner polygon, standing on y = 0.</summary>
    public static Mesh Ring(int sides, float outer, float inner, float height, Color top, Color side)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "at least three sides");
        var b = new MeshBuilder();
        var up = new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            Vector3 d0 = Shapes.Corner(i, sides), d1 = Shapes.Corner(i + 1, sides);
            Vector3 o0 = d0 * outer, o1 = d1 * outer, n0 = d0 * inner, n1 = d1 * inner;
            b.AddQuad(n0 + up, o0 + up, o1 + up, n1 + up, top);
            b.AddQuad(n1, o1, o0, n0, side);
            // At height 0 the walls would have no area; the two flat faces remain, wound opposite
            // ways.
            if (height > 0f)
            {
                b.AddQuad(o1 + up, o0 + up, o0, o1, side);
                b.AddQuad(n0 + up, n1 + up, n1, n0, side);
            }
        }
        return b.ToMesh("Ring");
    }

    /// <summary>
    /// Repaints the upward faces and pushes every corner by a repeatable random offset. Corners shared by
    /// several faces move together (the offset depends on the corner's place only), so the surface stays closed.
    /// </summary>
    private static Mesh Reshape(Mesh m, Color? top, float jitter, int seed)
    {
        var pos = m.Positions;
        var nrm = m.Normals;
        var col = m.Colors;
        var b = new MeshBuilder();
        // Corners are not shared through indices: each run of three positions is one triangle,
        // with normals and colours at matching places.
        for (int i = 0; i < pos.Length; i += 3)
        {
            // The first corner decides for the whole triangle. A normal Y above 0.7 means within
            // about 45 degrees of straight up, measured before any jitter.
            Color c = top is Color t && nrm[i].Y > 0.7f ? t : col[i];
            b.AddTriangle(Push(pos[i], jitter, seed), Push(pos[i + 1], jitter, seed), Push(pos[i + 2], jitter, seed), c);
        }
        return b.ToMesh(m.Name);
    }

    private static Vector3 Push(Vector3 p, float jitter, int seed)
    {
        if (jitter <= 0f) return p;
        // Quantise so that the same corner computed through different faces hashes alike.
        int x = (int)MathF.Round(p.X * 1000f), y = (int)MathF.Round(p.Y * 1000f), z = (int)MathF.Round(p.Z * 1000f);
        uint h = Hash((uint)x, (uint)y, (uint)z, (uint)seed);
        // Three 10-bit slices of the hash become offsets from -0.5 to 0.5, then scale by twice the
        // jitter. With jitter 0.1, a slice of 0 gives -0.1 and 1023 gives +0.1 on that axis.
        float a = (h & 0x3FF) / 1023f - 0.5f, b = ((h >> 10) & 0x3FF) / 1023f - 0.5f, c = ((h >> 20) & 0x3FF) / 1023f - 0.5f;
        return p + new Vector3(a, b, c) * (2f * jitter);
    }

    private static uint Hash(uint x, uint y, uint z, uint seed)
    {
        uint h = seed * 0x9E3779B9u;
        h ^= x * 0x85EBCA6Bu; h = (h << 13) | (h >> 19);
        h ^= y * 0xC2B2AE35u; h = (h << 13) | (h >> 19);
        h ^= z * 0x27D4EB2Fu;
        // Mixes high bits into low ones, because Push reads separate slices of the result.
        // Changing any step or constant here alters every jittered model.
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }
}
