using Hexisle.Platform.Navigation;
using Hexisle.Tests.Shared;

namespace Hexisle.Game.Tests.Content;

/// <summary>The main island's navigation grid is the one a raycast per cell finds, with the land as opened and all bought.</summary>
public sealed class MainIslandNavigationGridTests : MainIslandFixture
{
    [Fact]
    public void The_island_grid_equals_a_raycast_per_cell_for_the_assistants_and_the_bot()
    {
        using var host = new HeadlessHost(seed: 5);
        Open(host, ContentDir, Path.Combine(_dir, "grid"));
        var nav = host.World.GetSystem<NavigationWorld>();
        Assert.Empty(RaycastNavigationGrid.Differences(host.World));
        int opened = nav.Width * nav.Depth;

        foreach (var tile in host.World.FindAll<Tile>(includeInactive: true)) tile.Buy();
        host.RunFrames(3);
        Assert.True(nav.Width * nav.Depth > opened * 3 / 2, $"{nav.Width}x{nav.Depth} against {opened} cells at the start");
        Assert.Empty(RaycastNavigationGrid.Differences(host.World));
        // The bot's layers: ground on one, obstacles on another.
        nav.GroundMask = 1 << 6;
        nav.ObstacleMask = 1 << 0;
        Assert.Empty(RaycastNavigationGrid.Differences(host.World));
    }
}
