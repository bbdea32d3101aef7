using Hexisle.Platform.Authoring;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Input;
using Hexisle.Platform.Physics;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Rendering;

/// <summary>The shipped level data: every model builds, every template makes its object, and the demo island plays.</summary>
public sealed class ModelLibraryTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);
    private readonly LogCapture _logs = new();

    public ModelLibraryTests() => Log.Console.Enabled = false;

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
        Log.Console.Enabled = true;
    }

    private static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hexisle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
    }

    private static readonly Lazy<ContentSet> s_content = new(() =>
    {
        // The shipped tiles write their codes as strings, which the game's converters read.
        TileCodeParser.RegisterContentConverters();
        return ContentSet.Load(ContentDir(), new TypeRegistry().RegisterAssembly(typeof(World).Assembly).RegisterAssembly(GameAssembly.Assembly));
    });

    private static ContentSet Content => s_content.Value;

    private static readonly string[] s_models =
    [
        "tile_grass", "tile_sand", "tile_dirt", "tile_shelf", "tile_boardwalk", "water_surface", "seabed",
        "tree", "tree_damaged", "tree_stump", "pine", "pine_damaged", "rock", "rock_chipped", "rock_rubble",
        "item_wood_log", "item_stone_chunk", "character_body", "character_head", "character_arm", "character_leg",
        "tool_axe", "tool_pickaxe", "build_site", "delivery_point", "hut", "storage_hut", "workshop",
        "fence", "flowers", "bush", "lamp_post", "lamp_light", "campfire", "icon_dot", "attention_arrow", "attention_path",
        "worker_body_lumberjack", "worker_head_lumberjack", "worker_arm_lumberjack", "worker_leg_lumberjack",
        "worker_body_miner", "worker_head_miner", "worker_arm_miner", "worker_leg_miner", "hut_pile_log", "hut_pile_stone", "hut_sign_board",
        "seaplane", "seaplane_propeller", "seaplane_damage", "tutorial_arrow", "tutorial_path", "tutorial_ring", "smoke_puff",
        "money_note", "market_stall", "money_tray", "money_spot_ring", "money_spot_base", "jetty_deck", "boat", "lighthouse",
        "lighthouse_beam", "vegetable_garden", "bollard", "money_sack", "visitor_body_teal", "visitor_body_plum", "visitor_body_sun",
        "visitor_head_cap", "visitor_head_bun", "visitor_head_sunhat",
    ];

    public static TheoryData<string> LibraryModels => new(s_models);

    [Theory]
    [MemberData(nameof(LibraryModels))]
    public void Every_library_model_builds_a_mesh_that_stands_where_its_kind_should(string id)
    {
        var mesh = Content.GetAsset<ModelAsset>(id).Mesh;
        Assert.True(mesh.TriangleCount > 0, id);
        var size = mesh.BoundsMax - mesh.BoundsMin;
        Assert.True(size.X < 310f && size.Z < 310f && size.Y < 3f, $"{id} is {size} big");
        if (id.StartsWith("tile_", StringComparison.Ordinal))
        {
            // Tiles: the top is at y = 0 (pebbles may poke out) and they fit a radius-1 hex without touching the neighbour.
            Assert.InRange(mesh.BoundsMax.Y, 0f, 0.05f);
            Assert.InRange(mesh.BoundsMax.Z, 0.95f, 1f);
            Assert.InRange(mesh.BoundsMax.X, 0.82f, 0.866f);
        }
        else if (id is "tree" or "tree_damaged" or "tree_stump" or "pine" or "pine_damaged" or "rock" or "rock_chipped" or "rock_rubble"
                 or "hut" or "storage_hut" or "workshop" or "fence" or "lamp_post" or "build_site" or "attention_arrow" or "market_stall"
                 or "vegetable_garden" or "bollard")
        {
            // Props stand on the ground: nothing sinks far below their origin, and they are not floating.
            Assert.InRange(mesh.BoundsMin.Y, -0.25f, 0.01f);
        }
    }

    [Fact]
    public void Every_model_in_the_library_is_listed_here()
    {
        var listed = s_models.ToHashSet();
        var missing = Content.Assets.Values.OfType<ModelAsset>().Select(m => m.AssetId).Where(id => !listed.Contains(id)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_template_makes_its_object_with_models_shown_and_colliders_on_their_layers()
    {
        foreach (var id in Content.TemplateIds.OrderBy(i => i, StringComparer.Ordinal))
        {
            // The gameplay kit's templates, build sites and the main island's tiles look up the managers of a gameplay
            // scene; the island tests make them there. HUD templates draw in the canvas, not in the world; the menus and
            // the debug menu are screen UI with no model, and their own tests build them.
            if (id.StartsWith("gameplay/", StringComparison.Ordinal) || id.StartsWith("sites/", StringComparison.Ordinal)
                || id.StartsWith("levels/", StringComparison.Ordinal) || id.StartsWith("hud/", StringComparison.Ordinal)
                || id.StartsWith("menus/", StringComparison.Ordinal)
                || id.StartsWith("debug/", StringComparison.Ordinal)
                // Money piles take their save key from the scene that places them (the market tests build them there).
                || id is "market/money_pile" or "market/money_pile_scattered" or "market/money_column") continue;
            var root = Content.GetTemplate(id).Instantiate();
            // A screen-space template shows through its canvas, not through meshes.
            if (root.GetComponent<Canvas>() != null) continue;
            var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.True(renderers.Count > 0, $"{id} shows nothing");
            Assert.All(renderers, r => Assert.True(r.Mesh != null, $"{id}: '{r.Name}' has no mesh"));
            if (id.StartsWith("tiles/", StringComparison.Ordinal) && id is not ("tiles/water" or "tiles/shallows"))
            {
                Assert.Equal(6, root.Layer);
                var hex = root.GetComponent<HexPrismCollider>()!;
                Assert.Equal((1f, HexOrientation.PointyTop), (hex.Radius, hex.Orientation));
                Assert.Equal(0f, hex.Bounds.Max.Y - root.Transform.Position.Y, 3);
            }
        }
        Assert.Empty(_logs.Errors);
    }

    [Theory]
    [InlineData("gameplay/tree", "tree_stump", "tree_damaged", "tree")]
    [InlineData("gameplay/pine", "tree_stump", "pine_damaged", "pine")]
    [InlineData("gameplay/rock", "rock_rubble", "rock_chipped", "rock")]
    public void Droppers_carry_their_models_by_health_with_only_the_intact_one_on(string template, string felled, string damaged, string intact)
    {
        var root = Content.GetTemplate(template).Instantiate();
        Assert.Equal(7, root.Layer);
        Assert.NotNull(root.GetComponent<BoxCollider>());
        var models = root.Transform.Find("Models")!;
        var levels = Enumerable.Range(0, models.ChildCount).Select(i => models.GetChild(i).SceneObject).ToList();
        Assert.Equal(new[] { felled, damaged, intact }, levels.Select(o => o.GetComponent<ModelRenderer>()!.Model!.AssetId));
        Assert.Equal(new[] { false, false, true }, levels.Select(o => o.ActiveSelf));
    }
}
