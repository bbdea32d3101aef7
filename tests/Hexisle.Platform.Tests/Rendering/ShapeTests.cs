/*
 * Checks the geometry of the built-in shapes, how meshes are combined and how hex colour strings
 * are parsed. Make turns a shape name into a mesh, and one theory puts each of those meshes
 * through the same triangle checks. Meshes are read as plain triangle lists, where every three
 * consecutive positions form one face with a normal and a colour per vertex.
 */
using System.Numerics;
using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.Tests.Rendering;

public sealed class ShapeTests
{
    /// <summary>
    /// Each name here needs an arm in Make, otherwise its case fails with the ArgumentException.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "hex", "hex bevel", "cylinder", "cone", "box", "sphere0", "sphere1", "capsule" };

    private static Mesh Make(string name) => name switch
    {
        "hex" => Shapes.HexPrism(1f, 0.5f, Color.White),
        "hex bevel" => Shapes.HexPrism(1f, 0.5f, Color.White, Color.Black, 0.1f),
        "cylinder" => Shapes.Cylinder(9, 0.5f, 2f, Color.White),
        "cone" => Shapes.Cone(7, 0.5f, 1f, Color.White),
        "box" => Shapes.Box(new Vector3(1f, 2f, 3f), Color.White),
        "sphere0" => Shapes.Sphere(0.7f, Color.White, 0),
        "sphere1" => Shapes.Sphere(0.7f, Color.White, 1),
        "capsule" => Shapes.Capsule(0.3f, 1.6f, Color.White),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Faces_are_clockwise_from_outside_flat_and_close_the_surface(string name)
    {
        var mesh = Make(name);
        Assert.True(mesh.TriangleCount > 0);
        // The bounds centre serves as a point inside the shape. That is enough for the inward test
        // because these shapes are convex.
        Vector3 center = mesh.BoundsCenter;
        Vector3 areaSum = Vector3.Zero;
        var p = mesh.Positions;
        var n = mesh.Normals;
        for (int i = 0; i < p.Length; i += 3)
        {
            // The corner order sets the direction: (0,0,0), (0,0,1), (1,0,0) gives +Y. The length
            // is twice the triangle's area.
            Vector3 cross = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            // A triangle without area normalises to NaN, which fails the comparisons below, so
            // degenerate faces are caught too.
            Vector3 face = Vector3.Normalize(cross);
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, n[i + k]) < 1e-4f, $"{name}: vertex normal differs from the face normal");
            Vector3 centroid = (p[i] + p[i + 1] + p[i + 2]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0f, $"{name}: triangle {i / 3} faces inward");
            // Adds the raw cross product, not the unit normal, to keep the area weight the closing
            // check relies on.
            areaSum += cross;
        }
        // A closed surface's area-weighted normals cancel: a missing face leaves a remainder.
        Assert.True(areaSum.Length() < 1e-3f, $"{name}: surface is open ({areaSum})");
    }

    [Fact]
    public void Hex_prism_is_pointy_along_z_stands_on_zero_and_has_a_top_colour()
    {
        Color top = Color.FromHex("#00FF00"), side = Color.FromHex("#FF0000");
        var hex = Shapes.HexPrism(2f, 0.5f, top, side);
        Assert.Equal(0f, hex.BoundsMin.Y, 5);
        Assert.Equal(0.5f, hex.BoundsMax.Y, 5);
        // The size is the centre-to-corner radius: corners reach 2 along Z, flat sides only 2 *
        // 0.866 = 1.732 along X.
        Assert.Equal(2f, hex.BoundsMax.Z, 4);
        Assert.Equal(2f * MathF.Sqrt(3f) / 2f, hex.BoundsMax.X, 4);
        // The underside has a normal of -Y, so it falls in the else branch and must carry the side
        // colour.
        for (int i = 0; i < hex.VertexCount; i++)
            if (hex.Normals[i].Y > 0.99f) Assert.Equal(top, hex.Colors[i]);
            else Assert.Equal(side, hex.Colors[i]);
    }

    [Fact]
    public void Combine_moves_tints_and_keeps_mirrored_parts_facing_out()
    {
        var box = Shapes.Box(Vector3.One, new Color(0.5f, 1f, 1f));
        // The second part is scaled before it is moved; the other order would mirror the offset to
        // +10. A negative scale reverses the winding, which Combine has to undo.
        var mesh = Shapes.Combine("pair",
            new MeshPart(box, new Vector3(10f, 0f, 0f), new Color(1f, 0.5f, 1f)),
            new MeshPart(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-10f, 0f, 0f), Color.White));
        Assert.Equal(box.TriangleCount * 2, mesh.TriangleCount);
        Assert.Equal(-10.5f, mesh.BoundsMin.X, 4);
        Assert.Equal(10.5f, mesh.BoundsMax.X, 4);
        // Tints multiply per channel: (0.5, 1, 1) times (1, 0.5, 1) is (0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1f), mesh.Colors[0]);
        var p = mesh.Positions;
        for (int i = 0; i < p.Length; i += 3)
        {
            // The boxes span 9.5 to 10.5 on either side, so the sign of one corner's X tells which
            // part the triangle belongs to.
            Vector3 partCenter = new(p[i].X > 0f ? 10f : -10f, 0f, 0f);
            Vector3 face = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            Assert.True(Vector3.Dot(face, (p[i] + p[i + 1] + p[i + 2]) / 3f - partCenter) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    /// <summary>
    /// The # is optional, and without a fourth pair alpha is 1. In the second row 0x33 is 51 / 255
    /// = 0.2.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("336699CC", 0.2f, 0.4f, 0.6f, 0.8f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Bad_hex_colours_are_refused_with_the_text(string hex)
        => Assert.Contains($"'{hex}'", Assert.Throws<FormatException>(() => Color.FromHex(hex)).Message);
}
