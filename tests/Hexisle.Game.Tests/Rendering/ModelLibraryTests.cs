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

    private BuiltObjects BuildDemo()
        => SceneBinder.BuildObjects(_host.World, File.ReadAllText(Path.Combine(ContentDir(), "scenes", "demo.json")), Content, "scenes/demo.json");

    private static readonly string[] s_models =
    [
        "tile_grass", "tile_sand", "tile_dirt", "tile_shelf", "tile_boardwalk", "water_surface", "seabed",
        "tree", "tree_damaged", "tree_stump", "pine", "pine_damaged", "rock", "rock_chipped", "rock_rubble",
        "item_wood_log", "item_stone_chunk", "character_body", "character_head", "character_arm", "character_leg",
        "tool_axe", "tool_pickaxe", "build_site", "delivery_point", "hut", "storage_hut", "workshop", "bridge",
        "fence", "flowers", "bush", "lamp_post", "lamp_light", "campfire", "icon_dot",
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
                 or "hut" or "storage_hut" or "workshop" or "fence" or "lamp_post" or "build_site" or "market_stall" or "lighthouse"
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
            // scene; the island tests make them there. The debug menu is screen UI with no model; its own tests build it.
            if (id.StartsWith("gameplay/", StringComparison.Ordinal) || id.StartsWith("sites/", StringComparison.Ordinal)
                || id.StartsWith("levels/", StringComparison.Ordinal) || id.StartsWith("debug/", StringComparison.Ordinal)
                // Money piles take their save key from the scene that places them (the market tests build them there).
                || id is "market/money_pile" or "market/money_pile_scattered" or "market/money_column") continue;
            var root = Content.GetTemplate(id).Instantiate();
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
    [InlineData("props/tree", "tree_stump", "tree_damaged", "tree")]
    [InlineData("props/pine", "tree_stump", "pine_damaged", "pine")]
    [InlineData("props/rock", "rock_rubble", "rock_chipped", "rock")]
    public void Droppers_carry_their_models_by_health_with_only_the_intact_one_on(string template, string felled, string damaged, string intact)
    {
        var root = Content.GetTemplate(template).Instantiate();
        Assert.Equal(7, root.Layer);
        Assert.NotNull(root.GetComponent<BoxCollider>());
        var levels = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject).ToList();
        Assert.Equal(new[] { felled, damaged, intact }, levels.Select(o => o.GetComponent<ModelRenderer>()!.Model!.AssetId));
        Assert.Equal(new[] { false, false, true }, levels.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void The_demo_island_builds_with_its_camera_light_label_and_button()
    {
        var built = BuildDemo();
        _host.RunFrames(3);
        Assert.Empty(_logs.Errors);

        var registry = _host.World.GetSystem<RenderRegistry>();
        Assert.True(registry.Renderers.Count > 150, $"{registry.Renderers.Count} renderers");
        Assert.NotNull(registry.MainLight);
        Assert.Equal(Color.FromHex("#A8DCEB"), _host.World.GetSystem<RenderSettings>().Background);

        var player = built["player"];
        var brain = CameraBrain.Main!;
        Assert.Equal("MainCamera", brain.SceneObject.Tag);
        Assert.Same(built.Get<VirtualCamera>("follow_camera"), brain.ActiveCamera);
        // The camera looks down at the player from behind and above.
        Assert.True(brain.Position.Y > player.Transform.Position.Y + 5f);
        Assert.True(brain.Transform.Forward.Y < -0.3f);
        Assert.Equal("Islander", built.Get<WorldLabel>("label").Text);
    }

    [Fact]
    public void The_demo_islander_walks_under_the_keys_and_stays_on_the_island()
    {
        var input = ScriptedInput.Attach(_host.World);
        var built = BuildDemo();
        var player = built["player"];
        _host.RunFrames(5);
        var start = player.Transform.Position;

        input.Hold(Key.W);
        _host.RunSeconds(0.5f);
        var moved = player.Transform.Position;
        // The camera looks along +z, so "up" walks along +z at the mover's speed (3.5 a second), up onto the higher tile.
        Assert.True(moved.Z - start.Z > 1.4f, $"from {start} to {moved}");
        Assert.True(moved.Y > start.Y + 0.2f, $"did not climb: from {start} to {moved}");
        Assert.True(player.GetComponent<CharacterController>()!.IsGrounded);

        // Held for long, the walk ends at the shallows' wall, on land, not in the sea.
        _host.RunSeconds(6f);
        var end = player.Transform.Position;
        Assert.InRange(end.Z, 4f, 9.5f);
        Assert.True(end.Y > 0.3f, $"fell to {end}");
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void The_demo_button_plays_its_sound_when_clicked()
    {
        var audio = new Hexisle.Platform.Audio.RecordingAudioBackend();
        _host.World.GetSystem<Hexisle.Platform.Audio.AudioSystem>().Backend = audio;
        var built = BuildDemo();
        _host.RunFrame();
        built.Get<Button>("pop_button").Click();
        _host.RunFrame();
        Assert.Contains(audio.Plays, p => p.ClipName == "pop");
    }
}
