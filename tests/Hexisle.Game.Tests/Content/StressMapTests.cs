using Hexisle.LevelBuilder;

namespace Hexisle.Game.Tests.Content;

/// <summary>The four-times island that benchmarks play: it must build and stay out of a real save's way.</summary>
public sealed class StressMapTests
{
    [Fact]
    public void Four_copies_of_the_main_island_build_into_one_reachable_level_with_its_own_save_key()
    {
        string path = Path.Combine(LevelBuilderTests.RepoRoot(), "content", "levels", "main-island.map");
        var main = HexMap.Parse(File.ReadAllText(path), "main-island.map");
        var stress = HexMap.Parse(StressMap.Quadruple(File.ReadAllText(path), path), "stress.map");

        // Generating checks every chain, the open sites against maxOpenSites and that all land is reached.
        string json = LevelGenerator.Generate(stress);

        Assert.Equal(4 * main.Tiles.Count, stress.Tiles.Count);
        Assert.Equal("stress_island_tiles", stress.SaveKey);
        Assert.DoesNotContain("\"main_island_tiles\"", json, StringComparison.Ordinal);
        int groups(HexMap m) => m.Tiles.Where(t => t.Kind.State != StartState.Bought).Select(t => t.Kind.Group).Distinct().Count();
        Assert.Equal(4 * groups(main), groups(stress));
        // Unlocks stay with the first copy, so no unlockable is opened by four sites.
        Assert.Equal(main.Tiles.Count(t => t.Unlocks != null), stress.Tiles.Count(t => t.Unlocks != null));
    }
}
