using Hexisle.LevelBuilder;

namespace Hexisle.Game.Tests.Content;

public sealed class LevelBuilderTests
{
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
        Assert.True(made == committed, "main_island_tiles.json is stale: run the level builder on content/levels/main-island.map");
    }

    private const string Header = """
        set indexBase 100
        set woodBase 5
        set woodPerRing 3
        set stoneFromRing 2
        set stonePerRing 2
        terrain grass tile_grass 0.5
        tile S grass S bought
        tile a grass A locked
        tile b grass B locked
        """;

    [Fact]
    public void Rings_count_over_land_from_the_start_and_raise_costs_and_codes()
    {
        // A strip going east from one start hex: rings 1, 2, 3.
        var map = HexMap.Parse(Header + "\ntiles\nS a a a\nend\n", "strip.map");
        var placed = LevelGenerator.Place(map);

        Assert.Equal([0, 1, 2, 3], placed.Select(p => p.Ring));
        Assert.Equal([100, 101, 102, 103], placed.Select(p => p.Index));
        Assert.Equal(["S0", "A1A", "A2A", "A3A"], placed.Select(p => p.Code));
        Assert.Equal([5, 8, 11], placed.Skip(1).Select(p => p.Wood));
        Assert.Equal([0, 2, 4], placed.Skip(1).Select(p => p.Stone));
        // Each site's point stands on the neighbour one ring in.
        Assert.All(placed.Skip(1), p => Assert.Equal(p.Ring - 1, Assert.Single(p.Hosts).Ring));
        Assert.Equal((0.0, 0.0), (placed[0].X, placed[0].Z));
        Assert.Equal(Math.Round(Math.Sqrt(3), 3), placed[1].X);
    }

    [Fact]
    public void Odd_rows_sit_half_a_hex_right_and_touch_the_row_above()
    {
        var map = HexMap.Parse(Header + "\ntiles\nS\n a\nend\n", "odd.map");
        var placed = LevelGenerator.Place(map);
        Assert.Equal(1, placed[1].Ring);
        Assert.Equal(Math.Round(Math.Sqrt(3) / 2, 3), placed[1].X);
        Assert.Equal(-1.5, placed[1].Z);
    }

    [Theory]
    [InlineData("tiles\nS x\nend", "strip.map:11: the tile character 'x' has no tile line")]
    [InlineData("tiles\nS  a\nend", "is off the hex grid")]
    [InlineData("tiles\nS . a\nend", "the tile at 2,0 cannot be reached over land")]
    [InlineData("tiles\nS a b\nend", "the tile at 2,0 (group B, ring 2) has no inner neighbour")]
    [InlineData("tiles\na a\nend", "no tile is bought at start")]
    [InlineData("unlock 0,0 hut\ntiles\nS a\nend", "the tile at 0,0 is bought at start")]
    [InlineData("unlock 5,5 hut\ntiles\nS a\nend", "there is no tile at 5,5")]
    [InlineData("set woodBas 4", "unknown setting \"woodBas\"")]
    [InlineData("tiles\nS a", "the tiles block has no \"end\"")]
    [InlineData("props\nT\nend", "the prop character 'T' has no prop line")]
    public void Bad_maps_are_refused_naming_the_file_and_the_problem(string body, string expected)
    {
        var e = Assert.Throws<MapException>(() => LevelGenerator.Generate(HexMap.Parse(Header + "\n" + body + "\n", "strip.map")));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("strip.map", e.Message, StringComparison.Ordinal);
    }
}
