/*
 * Checks how models and materials written as JSON become shared meshes and materials, and how
 * wrong data is reported. Load turns JSON text into a ContentSet, from which the tests fetch
 * assets by id; a model's mesh is built when first asked for and then shared. Other tests call
 * ModelShapes directly and examine the triangles for closed surfaces, facing and bounds.
 * RendererProbe notes what its object's renderer held at creation, which shows the order in which
 * a template's components are set up.
 */
using System.Numerics;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.Tests.Rendering;

public sealed class ModelAssetTests
{
    /// <summary>
    /// RendererProbe lives in the test assembly, which is not scanned here, so it has to be
    /// registered by itself for templates to name it.
    /// </summary>
    private static TypeRegistry Registry() => new TypeRegistry().RegisterAssembly(typeof(World).Assembly).Register<RendererProbe>();

    /// <summary>
    /// The JSON is written with single quotes to stay readable inside C# strings, and each one is
    /// turned into a double quote. A value in test data therefore cannot contain an apostrophe.
    /// </summary>
    private static ContentSet Load(string assets, params (string Path, string Json)[] more)
    {
        var files = new Dictionary<string, string> { ["assets/models.json"] = assets.Replace('\'', '"') };
        foreach (var (path, json) in more) files[path] = json.Replace('\'', '"');
        return ContentSet.FromFiles(Registry(), files);
    }

    private const string Tree = """
        { 'assets': [
          { 'id': 'tree', 'type': 'ModelAsset', 'fields': { '_parts': [
            { '_shape': 'cylinder', '_radius': 0.1, '_height': 0.6, '_segments': 6, '_color': '#7A5233' },
            { '_shape': 'cone', '_radius': 0.5, '_height': 0.8, '_segments': 8, '_color': '#2F7D46', '_position': [0, 0.5, 0] },
            { '_shape': 'box', '_size': [0.2, 0.2, 0.2], '_color': '#FF0000', '_topColor': '#00FF00', '_position': [1, 0.1, 0] } ] } },
          { 'id': 'glass', 'type': 'MaterialAsset', 'fields': { '_color': '#1F9CC4', '_alpha': 0.5 } },
          { 'id': 'glow', 'type': 'MaterialAsset', 'fields': { '_color': [1, 0.8, 0.2], '_unlit': true } } ] }
        """;

    [Fact]
    public void A_model_from_level_data_joins_its_parts_with_their_colours_and_poses()
    {
        var model = Load(Tree).GetAsset<ModelAsset>("tree");
        Assert.Equal(3, model.Parts.Count);
        // Loading and reading the parts must not build the mesh; the first use of Mesh below does.
        Assert.False(model.IsBuilt);

        var mesh = model.Mesh;
        // Cylinder: 6 tops, 6 bottoms, 6 side quads; cone: 8 sides, 8 bottoms; box: 12.
        Assert.Equal(6 * 4 + 8 * 2 + 12, mesh.TriangleCount);
        // The cone's radius gives -0.5 in x and z, and its base at 0.5 plus its height of 0.8
        // gives the top at 1.3. The box, 0.2 wide and centred at x = 1, reaches 1.1.
        AssertNear(new Vector3(-0.5f, 0f, -0.5f), mesh.BoundsMin);
        AssertNear(new Vector3(1.1f, 1.3f, 0.5f), mesh.BoundsMax);

        var colors = mesh.Colors.ToArray().Distinct().ToList();
        Assert.Contains(Color.FromHex("#7A5233"), colors);
        Assert.Contains(Color.FromHex("#2F7D46"), colors);
        // The box's top face takes the top colour, its other faces keep their own.
        var n = mesh.Normals;
        var c = mesh.Colors;
        var p = mesh.Positions;
        // Positions hold three corners per triangle, so a step of 3 visits the first corner of
        // each.
        for (int i = 0; i < p.Length; i += 3)
        {
            // Keeps only the box, which starts at x = 0.9, while the cylinder and cone end by 0.5.
            if (p[i].X < 0.85f) continue;
            // A box normal has a Y of 1 on top, 0 on the sides and -1 below, so 0.7 picks out the
            // top face alone.
            Assert.Equal(n[i].Y > 0.7f ? Color.FromHex("#00FF00") : Color.FromHex("#FF0000"), c[i]);
        }
    }

    [Fact]
    public void The_mesh_is_built_once_and_shared_until_rebuilt()
    {
        var model = Load(Tree).GetAsset<ModelAsset>("tree");
        var first = model.Mesh;
        Assert.True(model.IsBuilt);
        Assert.Same(first, model.Mesh);
        model.Rebuild();
        Assert.NotSame(first, model.Mesh);
    }

    [Fact]
    public async Task A_mesh_built_ahead_or_by_racing_threads_is_one_mesh_every_user_shares()
    {
        var content = Load(Tree);
        var ahead = content.GetAsset<ModelAsset>("tree");
        await ModelAsset.BuildAhead([ahead]);
        Assert.True(ahead.IsBuilt);
        Assert.Same(ahead.Mesh, ahead.Mesh);

        // Loaded afresh so that no mesh exists yet; with the model above, the threads would merely
        // read a finished one.
        var raced = Load(Tree).GetAsset<ModelAsset>("tree");
        // Eight tasks ask for the mesh at once. If two of them each built and returned their own,
        // the Same check below would fail.
        var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => raced.Mesh)));
        Assert.All(seen, m => Assert.Same(raced.Mesh, m));
        Assert.Equal(ahead.Mesh.TriangleCount, raced.Mesh.TriangleCount);
    }

    [Fact]
    public void Material_assets_make_one_shared_material_transparent_when_not_opaque()
    {
        var content = Load(Tree);
        var glass = content.GetAsset<MaterialAsset>("glass");
        Assert.Same(glass.Material, glass.Material);
        // Follows from the alpha of 0.5 in the data, which sets no transparency flag; glow gives
        // no alpha and stays opaque.
        Assert.True(glass.Material.Transparent);
        Assert.Equal(0.5f, glass.Material.Color.A, 3);
        var glow = content.GetAsset<MaterialAsset>("glow");
        Assert.True(glow.Material.Unlit);
        Assert.False(glow.Material.Transparent);
        Assert.Equal(new Color(1f, 0.8f, 0.2f), glow.Material.Color);
    }

    [Fact]
    public void A_model_renderer_fills_in_the_mesh_renderer_of_its_object_before_other_components_are_made()
    {
        using var host = new HeadlessHost();
        // The template names no MeshRenderer, so ModelRenderer has to bring one. The probe is
        // listed ahead of ModelRenderer on purpose: it finds the mesh only if the renderer is
        // filled in before the probe is created.
        var content = Load(Tree, ("templates/props/tree.json", """
            { 'components': [
                { 'type': 'RendererProbe' },
                { 'type': 'ModelRenderer', 'fields': { '_model': { '$asset': 'tree' }, '_material': { '$asset': 'glow' }, '_tint': '#808080' } } ] }
            """));
        var tree = content.GetTemplate("props/tree").Instantiate();
        var renderer = tree.GetComponent<MeshRenderer>()!;
        var model = content.GetAsset<ModelAsset>("tree");
        Assert.Same(model.Mesh, renderer.Mesh);
        Assert.Same(content.GetAsset<MaterialAsset>("glow").Material, renderer.SharedMaterial);
        Assert.Equal(Color.FromHex("#808080"), renderer.Tint);
        Assert.Same(model.Mesh, tree.GetComponent<RendererProbe>()!.MeshAtCreation);
        // The renderer must also have joined the world's registry, not merely exist on the object.
        Assert.Contains(renderer, host.World.GetSystem<RenderRegistry>().Renderers);

        // Two copies share one mesh and one material, so they batch.
        var other = content.GetTemplate("props/tree").Instantiate().GetComponent<MeshRenderer>()!;
        Assert.Same(renderer.Mesh, other.Mesh);
        Assert.Same(renderer.SharedMaterial, other.SharedMaterial);
    }

    [Fact]
    public void Swapping_the_model_keeps_the_renderer_and_its_own_material()
    {
        using var host = new HeadlessHost();
        var content = Load(Tree);
        var o = new SceneObject("o");
        var mr = o.AddComponent<ModelRenderer>();
        // With no model assigned the renderer is already there, only without a mesh.
        Assert.Null(mr.Renderer!.Mesh);
        // Set before the model is assigned, so that the check below can tell whether the swap
        // replaced the material.
        mr.Renderer.Material.Color = Color.Red;
        var model = content.GetAsset<ModelAsset>("tree");
        mr.Model = model;
        Assert.Same(model.Mesh, mr.Renderer.Mesh);
        Assert.Equal(Color.Red, mr.Renderer.Material.Color);
        // Assigning the model must reuse the existing renderer, not add a second one.
        Assert.Single(o.GetComponents<MeshRenderer>());
    }

    [Theory]
    [InlineData("'_shape': 'hexPrsm'", "$.assets[0].fields._parts[1]._shape", "unknown shape 'hexPrsm'; did you mean 'hexPrism'")]
    [InlineData("'_shape': 3", "$.assets[0].fields._parts[1]._shape", "expected a shape name (hexPrism, prism, cylinder")]
    [InlineData("'_shape': 'box', '_color': '#12345'", "$.assets[0].fields._parts[1]._color", "expected a colour \"#RRGGBB\"")]
    [InlineData("'_shape': 'box', '_size': [1, 2]", "$.assets[0].fields._parts[1]._size", "expected [x, y, z]")]
    [InlineData("'_shap': 'box'", "$.assets[0].fields._parts[1]._shap", "unknown field '_shap' on ModelPart; did you mean '_shape'")]
    public void Mistakes_in_a_part_name_the_file_and_the_place(string part, string path, string problem)
    {
        // The faulty part is placed after a valid one, so the expected paths say _parts[1] and a
        // reader that reported the wrong index would be caught.
        string json = "{ 'assets': [ { 'id': 'm', 'type': 'ModelAsset', 'fields': { '_parts': [ { '_shape': 'sphere' }, { " + part + " } ] } } ] }";
        var e = Assert.Throws<ContentException>(() => Load(json));
        Assert.Equal("assets/models.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // Compares only a piece of the message, so the wording around it may change freely.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Shape_names_are_read_in_any_case()
    {
        var model = Load("{ 'assets': [ { 'id': 'm', 'type': 'ModelAsset', 'fields': { '_parts': [ { '_shape': 'HexPrism' }, { '_shape': 'RING' } ] } } ] }")
            .GetAsset<ModelAsset>("m");
        Assert.Equal(new[] { ModelShape.HexPrism, ModelShape.Ring }, model.Parts.Select(p => p._shape));
    }

    [Fact]
    public void A_part_that_cannot_be_built_names_the_model_and_the_part()
    {
        // Part 0 uses the defaults and can be built, so the error has to name part 1, counting
        // from zero. A ring 0.8 thick cannot fit a radius of 0.5.
        var model = new ModelAsset("broken", new ModelPart(), new ModelPart { _shape = ModelShape.Ring, _radius = 0.5f, _thickness = 0.8f });
        // Creating the asset does not check its parts; the error comes when the mesh is first
        // asked for.
        var e = Assert.Throws<InvalidOperationException>(() => model.Mesh);
        Assert.Equal("Model 'broken': part 1 (ring): the thickness is not between 0 and the radius", e.Message);
    }

    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(6f, 50, 3)]
    [InlineData(7f, 43, 3)]
    public void A_plane_with_a_cell_size_is_a_grid_of_cells_no_wider_than_that_over_the_same_quad(float cellSize, int alongX, int alongZ)
    {
        // The plane measures 300 by 15 and cell counts round up: size 6 gives 50 by 3 (15 / 6 =
        // 2.5), size 7 gives 43 by 3 (300 / 7 is about 42.9), and 0 leaves a single quad. The
        // invariant culture keeps a decimal point in the JSON whatever the machine's language.
        var model = Load("{ 'assets': [ { 'id': 'sea', 'type': 'ModelAsset', 'fields': { '_parts': [ { '_shape': 'plane', '_size': [300, 1, 15], '_cellSize': "
            + cellSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " } ] } } ] }").GetAsset<ModelAsset>("sea");
        var mesh = model.Mesh;
        Assert.Equal(alongX * alongZ * 2, mesh.TriangleCount);
        AssertNear(new Vector3(-150f, 0f, -7.5f), mesh.BoundsMin);
        AssertNear(new Vector3(150f, 0f, 7.5f), mesh.BoundsMax);
        var p = mesh.Positions;
        float area = 0f;
        for (int i = 0; i < p.Length; i += 3)
        {
            // For a flat triangle the length of this cross product is twice its area, so its Y
            // gives both the facing and, halved, the area added below.
            Vector3 up = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            Assert.True(up.Y > 0f, "every cell faces up");
            area += up.Y / 2f;
            // The longest edge is a cell's diagonal. Cells here are no deeper than they are wide,
            // so it is at most the width times the square root of 2.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Distance(p[i + k], p[i + (k + 1) % 3]) <= 300f / alongX * 1.4143f + 1e-3f, "a cell is wider than asked");
        }
        // Together with the bounds and the upward facing, the matching total shows that the cells
        // leave no gaps and do not overlap.
        Assert.Equal(300f * 15f, area, 0.5f);

        // 300 units in cells of 1 would need 300 cells along a side, over the limit of 256, and
        // this too is reported only when the mesh is built.
        var tooFine = new ModelAsset("fine", new ModelPart { _shape = ModelShape.Plane, _size = new Vector3(300f, 1f, 300f), _cellSize = 1f });
        Assert.Contains("more than 256 cells", Assert.Throws<InvalidOperationException>(() => tooFine.Mesh).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These names must match the arms of Solid, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Solids => new() { "frustum", "cut cone", "ring", "jittered sphere" };

    private static Mesh Solid(string name) => name switch
    {
        "frustum" => ModelShapes.Build(new ModelPart { _shape = ModelShape.Cylinder, _radius = 0.5f, _topRadius = 0.2f, _height = 1f, _segments = 7 }),
        "cut cone" => ModelShapes.Build(new ModelPart { _shape = ModelShape.Cone, _radius = 0.5f, _topRadius = 0.1f, _height = 1f, _segments = 5 }),
        "ring" => ModelShapes.Build(new ModelPart { _shape = ModelShape.Ring, _radius = 1f, _thickness = 0.25f, _height = 0.1f, _segments = 6 }),
        "jittered sphere" => ModelShapes.Build(new ModelPart { _shape = ModelShape.Sphere, _radius = 0.5f, _detail = 0, _jitter = 0.08f, _seed = 3 }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Shapes_of_our_own_are_closed_and_face_outward(string name)
    {
        var mesh = Solid(name);
        var p = mesh.Positions;
        // Every edge of a closed surface is used once in each direction.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < p.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (p[i + k], p[i + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        // An edge with no partner in the other direction has a reverse count of 0 and fails here.
        foreach (var ((a, b), count) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == count, $"{name}: edge {a}-{b} is open");

        // Outward normals (cross(b - a, c - a) in our winding) give a closed surface a positive signed volume.
        float volume = 0f;
        // Adds the signed volume of the tetrahedron from the origin to each triangle. On a closed
        // surface the parts outside the shape cancel, so the sum is its volume, negative if the
        // faces are turned inward.
        for (int i = 0; i < p.Length; i += 3) volume += Vector3.Dot(p[i], Vector3.Cross(p[i + 1], p[i + 2])) / 6f;
        Assert.True(volume > 0f, $"{name}: faces point inward (volume {volume})");
    }

    [Fact]
    public void Jitter_moves_corners_by_at_most_its_amount_and_repeats_for_a_seed()
    {
        // The same sphere without jitter. Radius and detail must match those in Solid, as corners
        // are compared index by index.
        var plain = ModelShapes.Build(new ModelPart { _shape = ModelShape.Sphere, _radius = 0.5f, _detail = 0 });
        var a = Solid("jittered sphere");
        var b = Solid("jittered sphere");
        Assert.Equal(a.Positions.ToArray(), b.Positions.ToArray());
        Assert.Equal(plain.TriangleCount, a.TriangleCount);
        bool moved = false;
        for (int i = 0; i < a.VertexCount; i++)
        {
            Vector3 d = a.Positions[i] - plain.Positions[i];
            // The limit holds for each axis separately, so a corner may move further than 0.08 in
            // a straight line.
            Assert.True(MathF.Abs(d.X) <= 0.08f + 1e-5f && MathF.Abs(d.Y) <= 0.08f + 1e-5f && MathF.Abs(d.Z) <= 0.08f + 1e-5f);
            moved |= d.Length() > 1e-3f;
        }
        // Without this, a jitter that did nothing would pass the limits above.
        Assert.True(moved);
    }

    /// <summary>
    /// Compares by distance, since sums of float sizes and offsets seldom match exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/// <summary>Records the mesh its object's renderer had when this component was created.</summary>
public sealed class RendererProbe : Component
{
    public Mesh? MeshAtCreation { get; private set; }

    /// <summary>
    /// Reads the mesh once, at creation, and keeps it, so later changes to the renderer do not
    /// show. It stays null if the object has no MeshRenderer at that moment.
    /// </summary>
    protected internal override void OnCreate() => MeshAtCreation = SceneObject.GetComponent<MeshRenderer>()?.Mesh;
}
