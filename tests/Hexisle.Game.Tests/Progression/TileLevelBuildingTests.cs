/*
 * Checks how tiles are assembled before play. The first class calls the level-building methods of
 * Tile directly on small hand-made layouts: finding neighbours, spawning delivery points and a
 * site, wiring them together and parsing the code. The second class reads the same kind of tile
 * from JSON level data through a ContentSet and checks the values that arrive, or the error that a
 * bad code raises. No frames are run in either class, so each result must be in place as soon as
 * the call returns.
 */
using Hexisle.Platform.Physics;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Progression;

public sealed class TileLevelBuildingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();

    public TileLevelBuildingTests() => Log.Console.Enabled = false;

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The detector is made without a collector; a spawned point gets its site later through
    /// SetCollectorOnTriggers.
    /// </summary>
    private static readonly CodeTemplate PointTemplate = new("point", parent =>
    {
        var o = new SceneObject("point", parent);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.AddComponent(new MultiResourceCollectorTriggerDetector());
        return o;
    });

    private static readonly CodeTemplate SiteTemplate = new("site", parent => new SceneObject("site", parent).AddComponent(new MultiResourceCollector()).SceneObject);

    /// <summary>A tile with its ground at x and border points half a tile to either side.</summary>
    private static Tile Hex(string name, float x, int index)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        o.AddComponent<HexPrismCollider>();
        var west = new SceneObject(name + ".west", o.Transform);
        west.Transform.LocalPosition = new Vector3(-0.9f, 0f, 0f);
        var east = new SceneObject(name + ".east", o.Transform);
        east.Transform.LocalPosition = new Vector3(0.9f, 0f, 0f);
        // Only the east point is turned, so a spawned point's rotation shows which border point it
        // was copied from.
        east.Transform.LocalRotation = Rotations.FromEuler(new Vector3(0f, 90f, 0f));
        return o.AddComponent(new Tile
        {
            _dbIndex = index,
            _hexParent = new SceneObject(name + ".points", o.Transform).Transform,
            _collectorParent = new SceneObject(name + ".siteParent", o.Transform).Transform,
            _triggerTransformPoints = [west.Transform, east.Transform],
            _triggerToInstantiate = PointTemplate,
            _multiResourceCollectorTemplate = SiteTemplate,
        });
    }

    [Fact]
    public void The_tools_place_a_delivery_point_on_each_neighbour_facing_the_tile_and_wire_the_site()
    {
        // Tiles stand 1.8 apart and border points 0.9 from their centres, so facing points
        // coincide: the east point of west is at 0.9, and the west point of middle is at 1.8 - 0.9
        // = 0.9. The tile at 9 is 7.2 from middle and must not be found.
        var west = Hex("west", 0f, 0);
        var middle = Hex("middle", 1.8f, 7);
        var east = Hex("east", 3.6f, 2);
        Hex("far", 9f, 3);

        middle.FindTiles();
        Assert.Equal(new[] { west, east }, middle._nearbyTiles);

        middle.SpawnTriggers();
        middle.SpawnTriggers(); // again: the first set is replaced, not doubled
        var points = middle.SpawnedTriggers.Select(t => t!).ToList();
        Assert.Equal(2, points.Count);
        // The point belongs to the neighbour's _hexParent although middle keeps it in
        // SpawnedTriggers, so middle has to reach into its neighbours to remove it.
        Assert.Same(west._hexParent, points[0].Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0.9f, 0f, 0f), points[0].Transform.Position) < 1e-4f);
        // A dot product near 1 means equal rotations. The unturned west point would give about
        // 0.71 against the 90 degree turn, so this proves the east point was used.
        Assert.True(Quaternion.Dot(west._triggerTransformPoints[1]!.Rotation, points[0].Transform.Rotation) > 0.999f);
        Assert.Same(east._hexParent, points[1].Transform.Parent);
        // The east tile is at 3.6, so its west border point is at 3.6 - 0.9 = 2.7.
        Assert.True(Vector3.Distance(new Vector3(2.7f, 0f, 0f), points[1].Transform.Position) < 1e-4f);
        // Counted without running a frame, so the point of the first call must have left its
        // parent within the second call.
        Assert.Equal(1, west._hexParent!.ChildCount);

        middle.SpawnMultiResourceCollector();
        var site = middle.MultiResourceCollector!;
        // Unlike SpawnTriggers, a second call keeps the existing site instead of replacing it.
        middle.SpawnMultiResourceCollector();
        Assert.Same(site, middle.MultiResourceCollector);
        Assert.Same(middle._collectorParent, site.Transform.Parent);
        // Wiring needs both the points and the site, so it comes after both have been spawned.
        middle.SetCollectorOnTriggers();
        middle.ChangeSaveSystemID();
        Assert.All(points, p => Assert.Same(site, p.Collector));
        // The number in the id is middle's _dbIndex, 7.
        Assert.Equal("multi_res_collector_7", site.SaveSystemID);

        // Clears the site along with the points, as the checks below show.
        middle.RemoveAllTriggers();
        Assert.Empty(middle.SpawnedTriggers);
        Assert.All(points, p => Assert.True(p.IsDestroyed));
        Assert.True(site.IsDestroyed);
        Assert.Null(middle.MultiResourceCollector);
    }

    [Fact]
    public void The_closest_point_is_the_nearest_active_descendant_and_the_first_of_a_tie()
    {
        // From the origin, near and tie are both 1 away, hidden is 0.1 away but inactive, and deep
        // is 2 away. Near wins because it comes before tie among the children.
        var hexagon = new SceneObject("hexagon").Transform;
        var near = new SceneObject("near", hexagon);
        near.Transform.Position = new Vector3(1f, 0f, 0f);
        var tie = new SceneObject("tie", hexagon);
        tie.Transform.Position = new Vector3(-1f, 0f, 0f);
        var hidden = new SceneObject("hidden", hexagon);
        hidden.Transform.Position = new Vector3(0.1f, 0f, 0f);
        hidden.SetActive(false);
        // A grandchild of the searched root, which shows that the search goes below direct
        // children. Its Position is in world space, so the place of its parent does not shift it.
        var deep = new SceneObject("deep", tie.Transform);
        deep.Transform.Position = new Vector3(0f, 0f, 2f);

        Assert.Same(near.Transform, Tile.FindClosestTransformPoint(Vector3.Zero, hexagon));
        Assert.Same(deep.Transform, Tile.FindClosestTransformPoint(new Vector3(0f, 0f, 1.9f), hexagon));
        // The root of the search is not a candidate itself, and hidden has no children, so there
        // is nothing to return.
        Assert.Null(Tile.FindClosestTransformPoint(Vector3.Zero, hidden.Transform));
    }

    [Fact]
    public void Parsing_the_code_fills_the_data_or_reports_the_tile()
    {
        var tile = Hex("t", 0f, 0);
        tile._code = "AB2C";
        Assert.True(tile.ParseCode());
        Assert.Equal("[A,B]2[C]", tile.Data.ToString());

        // The failed parse must also replace the valid data left by the first one; otherwise the
        // tile would keep acting on a code it no longer has.
        tile._code = "2-C";
        Assert.False(tile.ParseCode());
        Assert.False(tile.Data.IsValid);
        Assert.Contains(_logs.Errors, e => e.Contains("'t'") && e.Contains("2-C"));
    }
}

/// <summary>
/// Loads a one-scene content set held in memory, with a database and a single tile, to check how
/// field values in level JSON become typed values.
/// </summary>
public sealed class TileLevelDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The argument is pasted into the JSON as it is, so a caller must include the quotes of a JSON
    /// string. The raw string uses two dollar signs, so only double braces insert a value and the
    /// single braces stay JSON.
    /// </summary>
    private static ContentSet Content(string data) => ContentSet.FromFiles(Hexisle.GameTypes.Registry, new Dictionary<string, string>
    {
        ["scenes.json"] = """{ "scenes": [ { "index": 0, "name": "Island", "file": "scenes/island.json" } ] }""",
        ["scenes/island.json"] = $$"""
            { "name": "Island", "objects": [
              { "id": "db", "components": [ { "type": "TileDatabase", "fields": { "_saveSystemKey": "tiles", "_tileGroupsArray": ["A", "B"], "_tilesCount": 4 } } ] },
              { "id": "hex", "components": [ { "type": "Tile", "fields": { "_code": "A1B", "_data": {{data}}, "_dbIndex": 3, "_defaultState": "Unlocked" } } ] }
            ] }
            """,
    });

    [Fact]
    public void Level_data_writes_a_tile_by_its_code_and_groups_as_letters()
    {
        // The scene has to be registered with the world before it can be loaded by its index 0.
        Content("\"A1B\"").RegisterScenes(_host.World);
        _host.World.LoadSceneNow(0);

        var tile = _host.World.FindObject("hex")!.GetComponent<Tile>()!;
        var db = _host.World.FindObject("db")!.GetComponent<TileDatabase>()!;
        Assert.Equal("[A]1[B]", tile.Data.ToString());
        Assert.Equal(new[] { 'A', 'B' }, db._tileGroupsArray);
        Assert.Equal(Tile.TileState.Unlocked, tile._defaultState);
    }

    [Fact]
    public void A_bad_tile_code_in_level_data_names_the_file_and_the_path()
    {
        // The exception comes from building the content set, before any scene is registered or
        // loaded. The _code field stays valid here, so the _data value alone is at fault.
        var e = Assert.Throws<ContentException>(() => Content("\"A1B2\""));
        Assert.Contains("scenes/island.json", e.Message);
        Assert.Contains("_data", e.Message);
        Assert.Contains("A1B2", e.Message);
    }
}
