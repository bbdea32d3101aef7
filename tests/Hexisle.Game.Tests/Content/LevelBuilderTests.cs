/*
 * Tests the level builder, which turns a text map of hex tiles into placed tiles and a JSON
 * template. Most tests append a small map to a shared header, run HexMap.Parse and then
 * LevelGenerator.Place or Generate, and check positions, costs, ids or the error message. Two
 * tests use the map in the repository instead: one compares the generated text with the stored
 * template, the other plays through purchases in random order. Those two find their files through
 * RepoRoot, so they need to run from somewhere below the repository folder.
 */
using Hexisle.LevelBuilder;

namespace Hexisle.Game.Tests.Content;

public sealed class LevelBuilderTests
{
    /// <summary>
    /// Climbs from the folder of the running tests until one holds Hexisle.sln. At the drive root
    /// Parent is null, the loop ends and the exception names where the search began.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hexisle.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
    }

    private static string MapPath => Path.Combine(RepoRoot(), "content", "levels", "main-island.map");

    [Fact]
    public void The_committed_tiles_are_what_the_builder_makes_of_the_committed_map()
    {
        string made = LevelGenerator.Generate(HexMap.Parse(File.ReadAllText(MapPath), "main-island.map"));
        string committed = File.ReadAllText(Path.Combine(RepoRoot(), "content", "templates", "levels", "main_island_tiles.json"));
        // The comparison is of exact text, so a change in spacing or line breaks counts as well.
        // Assert.True is used so that a failure says what to run instead of printing a difference
        // between long strings.
        Assert.True(made == committed, "main_island_tiles.json is stale: run the level builder on content/levels/main-island.map");
    }

    private const string Header = """
        tileSaveKey test_tiles
        set indexBase 100
        set woodBase 5
        set woodPerStep 3
        set stoneFromStep 2
        set stonePerStep 2
        set maxOpenSites 2
        terrain grass tile_grass 0.5
        tile S grass S bought
        tile a grass A locked
        tile b grass B locked
        tile c grass C locked
        crossing = tile_boardwalk bridge
        """;

    [Fact]
    public void Steps_order_each_chain_and_raise_costs_codes_and_the_tile_count()
    {
        // A strip going east from one start hex, walked back west along the row below.
        var map = HexMap.Parse(Header + "\ntiles\nS a a\n a a .\nend\nsteps\n. 1 2\n 4 3 .\nend\n", "strip.map");
        var placed = LevelGenerator.Place(map);

        // Tiles come out in map order, row by row, not in step order; that is why step 4 stands
        // before step 3 in the lists below.
        Assert.Equal([0, 1, 2, 4, 3], placed.Select(p => p.Step));
        Assert.Equal(["S0", "A1A", "A2A", "A4A", "A3A"], placed.Select(p => p.Code));
        // Wood is 5 + 3 for each step after the first: 5, 8, 11, 14. Stone starts at step 2 with 2
        // and rises by 2, so step 4 costs 6.
        Assert.Equal([5, 8, 14, 11], placed.Skip(1).Select(p => p.Wood));
        Assert.Equal([0, 2, 6, 4], placed.Skip(1).Select(p => p.Stone));
        // Each site's point borders the tile before it in the chain, which is bought when the site opens.
        Assert.Equal(["h0_0", "h1_0", "h1_1", "h2_0"], placed.Skip(1).Select(p => p.Host!.Id));
        Assert.Equal((0.0, 0.0), (placed[0].X, placed[0].Z));

        // JSON comments are skipped because the parser refuses them by default.
        var root = System.Text.Json.Nodes.JsonNode.Parse(LevelGenerator.Generate(map), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var db = root["components"]![0]!["fields"]!;
        // The index base of 100 plus the five placed tiles, the start tile included.
        Assert.Equal(105, (int)db["_tilesCount"]!);
        Assert.Equal(["S", "A"], db["_tileGroupsArray"]!.AsArray().Select(g => (string)g!));
        Assert.Equal("test_tiles", (string)db["_saveSystemKey"]!);
    }

    /// <summary>
    /// A cost line replaces wood, stone and xp of its step together. Step 3 has none and keeps 5 +
    /// 2 * 3 = 11 wood, 2 * 2 = 4 stone and 5 + 2 * 5 = 15 xp.
    /// </summary>
    [Fact]
    public void A_cost_line_prices_its_step_and_other_steps_keep_the_formula()
    {
        var map = HexMap.Parse(Header + "\ncost 2 20 9 40\ncost 4 7 1 3\ntiles\nS a a\n a a .\nend\nsteps\n. 1 2\n 4 3 .\nend\n", "strip.map");
        var placed = LevelGenerator.Place(map);
        // Steps 1 and 3 from the formula (xp defaults 5 + 5 a step), 2 and 4 from their lines.
        Assert.Equal([(5, 0, 5), (20, 9, 40), (7, 1, 3), (11, 4, 15)], placed.Skip(1).Select(p => (p.Wood, p.Stone, p.Xp)));
        string json = LevelGenerator.Generate(map);
        Assert.Contains("\"Amount\": 20,", json);
        Assert.Contains("\"_amount\": 40}", json);
    }

    [Fact]
    public void Odd_rows_sit_half_a_hex_right_and_touch_the_row_above()
    {
        var map = HexMap.Parse(Header + "\ntiles\nS\n a\nend\nsteps\n.\n 1\nend\n", "odd.map");
        var placed = LevelGenerator.Place(map);
        Assert.Equal(1, placed[1].Step);
        // Hexes have a corner radius of 1, so neighbours in a row are √3 apart and half of that is
        // 0.866 after rounding. Rows are 1.5 apart, with z falling as the map goes down.
        Assert.Equal(Math.Round(Math.Sqrt(3) / 2, 3), placed[1].X);
        Assert.Equal(-1.5, placed[1].Z);
    }

    /// <summary>
    /// The islet counts as bought at start but is joined only by the crossing. Its unlock shows the
    /// deck and removes the wall together; leaving the wall would keep the bridge closed.
    /// </summary>
    [Fact]
    public void A_crossing_reaches_an_islet_and_walls_the_sea_until_it_unlocks()
    {
        var map = HexMap.Parse(Header + "\ntile I grass I bought\ntiles\nS S\n . = .\n. I I\nend\n", "islet.map");
        var root = System.Text.Json.Nodes.JsonNode.Parse(LevelGenerator.Generate(map), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var crossing = root["children"]!.AsArray().Single(c => (string?)c!["id"] == "x1_1")!;
        var unlock = crossing["components"]![0]!["fields"]!;
        Assert.Equal("bridge", (string)unlock["_unlockableId"]!);
        Assert.Equal("x1_1_deck", (string)unlock["_objectsToActivate"]![0]!["$ref"]!);
        Assert.Equal("x1_1_wall", (string)unlock["_objectsToDeactivate"]![0]!["$ref"]!);
        // The start area alone sets the origin; the islet does not pull it south.
        Assert.Equal([-0.866, 0.866], LevelGenerator.Place(map).Take(2).Select(p => p.X));
    }

    /// <summary>
    /// Each case breaks one rule, either of the text format or of the layout. For example, groups
    /// A, B and C each have a tile at step 1, so three sites would be open at the start, above the
    /// header's limit of 2.
    /// </summary>
    [Theory]
    [InlineData("tiles\nS x\nend", "strip.map:15: the tile character 'x' has no tile or crossing line")]
    [InlineData("tiles\nS  a\nend", "is off the hex grid")]
    [InlineData("tiles\nS . a\nend\nsteps\n. . 1\nend", "the tile at 2,0 (group A, step 1) does not touch land bought at start")]
    [InlineData("tiles\nS a a\nend\nsteps\n. 1 1\nend", "group A has two tiles at step 1 (1,0 and 2,0)")]
    [InlineData("tiles\nS a a\nend\nsteps\n. 1 3\nend", "group A has no tile at step 2")]
    [InlineData("tiles\nS a\nend", "the tile at 1,0 has no step")]
    [InlineData("tiles\na S b\n c\nend\nsteps\n1 . 1\n 1\nend", "3 groups would open 3 sites at once")]
    [InlineData("tiles\nS . S\nend", "the tile at 2,0 cannot be reached over land or a crossing")]
    [InlineData("tiles\na a\nend", "no tile is bought at start")]
    [InlineData("unlock 0,0 hut\ntiles\nS a\nend\nsteps\n. 1\nend", "the tile at 0,0 is bought at start")]
    [InlineData("unlock 5,5 hut\ntiles\nS a\nend\nsteps\n. 1\nend", "there is no tile at 5,5")]
    [InlineData("set woodBas 4", "unknown setting \"woodBas\"")]
    [InlineData("cost 2 10 x 5", "\"x\" is not a whole number (cost STEP WOOD STONE XP)")]
    [InlineData("cost 2 -1 0 5", "\"-1\" is not a whole number")]
    [InlineData("cost 0 10 0 5", "a cost's step starts at 1")]
    [InlineData("cost 2 0 0 5", "step 2 would cost nothing")]
    [InlineData("cost 2 10 0 5\ncost 2 12 0 5", "strip.map:15: step 2 has a second cost line")]
    [InlineData("tiles\nS a", "the tiles block has no \"end\"")]
    [InlineData("tiles\nS\nend\nprops\nT\nend", "the prop character 'T' has no prop line")]
    public void Bad_maps_are_refused_naming_the_file_and_the_problem(string body, string expected)
    {
        // Parsing and generating are both inside the lambda, because some problems are found while
        // reading the text and others only when the tiles are placed.
        var e = Assert.Throws<MapException>(() => LevelGenerator.Generate(HexMap.Parse(Header + "\n" + body + "\n", "strip.map")));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("strip.map", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void On_the_committed_map_paying_is_a_choice_whatever_the_order_of_buying(int seed)
    {
        var map = HexMap.Parse(File.ReadAllText(MapPath), "main-island.map");
        var placed = LevelGenerator.Place(map);
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "content", "templates", "levels", "main_island_tiles.json"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Only ids starting with h are tiles; crossings start with x. The lookup by placed id
        // below relies on the stored template matching the map.
        var tiles = root["children"]!.AsArray().Where(c => ((string?)c!["id"])?.StartsWith('h') == true).ToDictionary(c => (string)c!["id"]!);
        static (double X, double Z) Pos(System.Text.Json.Nodes.JsonNode n) => ((double)n["position"]![0]!, (double)n["position"]![2]!);

        // Every delivery point stands wholly inside the tile it pays for, so it covers no other tile.
        const double inner = 0.866, halfPoint = 0.4;
        foreach (var p in placed.Where(p => p.Step > 0))
        {
            var point = tiles[p.Id]!["children"]!.AsArray().Single(c => (string?)c!["id"] == p.Id + "_dp")!;
            var (x, z) = Pos(point);
            Assert.True(Math.Sqrt(x * x + z * z) + halfPoint < inner, $"the delivery point of {p.Id} reaches past its tile");
        }

        // Buy open sites in a random order: never more than six open, and the bought land stays one piece,
        // so a walk between two bought tiles goes over bought tiles only and meets no delivery point.
        var rng = new Random(seed);
        var bought = placed.Where(p => p.Step == 0).ToHashSet();
        var start = placed.Single(p => p.X == 0 && p.Z == 0);
        // Each group begins at level 1 and a purchase raises it to the step after the one bought,
        // so a group offers one site at a time.
        var level = placed.Select(p => p.Tile.Kind.Group).Distinct().ToDictionary(g => g, _ => 1);
        while (true)
        {
            var open = placed.Where(p => !bought.Contains(p) && level[p.Tile.Kind.Group] >= p.Step).ToList();
            Assert.InRange(open.Count, 0, 6);
            if (open.Count == 0) break;
            var buy = open[rng.Next(open.Count)];
            // The host is the neighbouring tile where the site's delivery point is reached, so it
            // has to be bought before the site opens.
            Assert.Contains(buy.Host!, bought);
            bought.Add(buy);
            level[buy.Tile.Kind.Group] = buy.Step + 1;

            // The search is redone from the origin tile after every purchase and passes through
            // bought tiles only. Checking just the finished map would miss land that is cut off
            // for a while.
            var reached = new HashSet<LevelGenerator.Placed> { start };
            var queue = new Queue<LevelGenerator.Placed>(reached);
            while (queue.Count > 0)
                foreach (var q in queue.Dequeue().Neighbours)
                    if (bought.Contains(q) && reached.Add(q)) queue.Enqueue(q);
            var islet = bought.Where(p => p.Step == 0 && !reached.Contains(p)).ToList();
            Assert.All(bought.Where(p => p.Step > 0), p => Assert.Contains(p, reached));
            // Start tiles that cannot be reached are the islets beyond crossings. The division is
            // between whole numbers: with 7 start tiles the limit is 3, so at most 2 may lie
            // apart.
            Assert.True(islet.Count < bought.Count(p => p.Step == 0) / 2, "the start area is the main piece of land");
        }
        // The loop ends when nothing is open, which would also happen if a chain got stuck; equal
        // counts show that the whole map could be bought.
        Assert.Equal(placed.Count, bought.Count);
    }
}
