/*
 * Compares AutopilotScan, a world system that finds components by type, with the world's own
 * FindAll and FindFirst, and checks when it notices new objects. Both tests take the scan from a
 * headless host's world and query it there. Its answers must match the world's in content and
 * order, but objects added later appear only once its rescan interval has passed.
 */
namespace Hexisle.Game.Tests.Movement;

public sealed class AutopilotScanTests
{
    /// <summary>
    /// Shared by two component types, so a search for it has to merge both kinds into one order.
    /// </summary>
    private interface IMark { }
    private sealed class Mark : Component, IMark { }
    private sealed class Other : Component, IMark { }

    // A hierarchy with switched-off parents and children, a destroyed component and kinds sharing an interface.
    private static void Build()
    {
        var a = new SceneObject("a");
        a.AddComponent<Mark>();
        var off = new SceneObject("off");
        off.Transform.SetParent(a.Transform);
        off.AddComponent<Other>();
        var under = new SceneObject("under-off");
        under.Transform.SetParent(off.Transform);
        under.AddComponent<Mark>();
        // Switched off after its child is attached, so "under-off" is inactive through its parent
        // alone.
        off.SetActive(false);
        var b = new SceneObject("b");
        b.AddComponent<Other>();
        var gone = b.AddComponent<Mark>();
        b.AddComponent<Mark>();
        SceneObject.Destroy(gone);
        var c = new SceneObject("c");
        var cChild = new SceneObject("c-child");
        cChild.Transform.SetParent(c.Transform);
        cChild.AddComponent<Mark>();
    }

    [Fact]
    public void Gives_what_the_worlds_own_search_gives_in_its_order()
    {
        using var host = new HeadlessHost();
        Build();
        host.RunFrame();
        var world = host.World;
        var scan = world.GetSystem<AutopilotScan>();
        foreach (bool inactive in new[] { false, true })
        {
            var mine = new List<IMark>();
            scan.FindAll(mine, inactive);
            var theirs = world.FindAll<IMark>(inactive);
            Assert.Equal(theirs, mine);
            var marks = new List<Mark>();
            scan.FindAll(marks, inactive);
            Assert.Equal(world.FindAll<Mark>(inactive), marks);
            Assert.Same(world.FindFirst<Other>(inactive), scan.FindFirst<Other>(inactive));
        }
        // The active marks on a, b and c-child. This also shows that the comparisons above did not
        // run on empty lists.
        Assert.Equal(3, world.FindAll<Mark>().Count);
    }

    [Fact]
    public void Sees_new_objects_at_the_next_walk_and_says_once_that_the_lists_changed()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var scan = world.GetSystem<AutopilotScan>();
        int seen = 0;
        var found = new List<Mark>();
        scan.FindAll(found);
        Assert.True(scan.Refresh(ref seen));
        // The first call stored the current state in seen, so asking again without a new walk
        // reports no change.
        Assert.False(scan.Refresh(ref seen));

        new SceneObject("late").AddComponent<Mark>();
        host.RunFrame();
        found.Clear();
        scan.FindAll(found);
        Assert.Empty(found);
        Assert.False(scan.Refresh(ref seen));

        // A full interval has to pass before the scan walks the world again and finds "late".
        host.RunSeconds(scan.RescanSeconds);
        Assert.True(scan.Refresh(ref seen));
        found.Clear();
        scan.FindAll(found);
        Assert.Single(found);
        Assert.False(scan.Refresh(ref seen));
    }
}
