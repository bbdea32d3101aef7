/*
 * Tries single progression components in tiny scenes built in code instead of the shipped level.
 * Each test gives ProgressionFixture.Start a callback that creates the objects and stores the
 * components in locals, so those locals are usable only once Start has run it. xUnit creates the
 * class anew for each test, so each gets its own fixture, released in Dispose.
 */
using Hexisle.Game.Tests.Progression;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Content;

/// <summary>The small parts the main island's level data binds to: XP grants, unlocks, site and level labels.</summary>
public sealed class MainIslandPartsTests : IDisposable
{
    private readonly ProgressionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a resource without a content file and starts its amount at 0, so a test can compare
    /// Amount with exactly what was granted.
    /// </summary>
    private static PResourceSO Res(string id, string name)
    {
        var r = new PResourceSO { AssetId = id, _id = id, _displayName = name, PlayableId = id + "_item" };
        r.InitializeValue(0);
        return r;
    }

    [Fact]
    public void A_grant_adds_its_amount_each_time_and_one_without_a_resource_reports_it()
    {
        var xp = Res("xp", "XP");
        ResourceGrant grant = null!, broken = null!;
        _f.Start(null, _ =>
        {
            grant = new SceneObject("site").AddComponent(new ResourceGrant { _resource = xp, _amount = 15 });
            broken = new SceneObject("bad").AddComponent(new ResourceGrant { _amount = 3 });
        });
        grant.Grant();
        grant.Grant();
        broken.Grant();
        // Two grants of 15 make 30. The grant without a resource must log an error naming its
        // scene object, not throw, or the test would have stopped at its call.
        Assert.Equal(30, xp.Amount);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("'bad'", StringComparison.Ordinal) && e.Contains("_resource is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unlocker_unlocks_its_id_and_what_depends_on_it()
    {
        Unlocker unlocker = null!;
        // The lamp lists the bridge as what it depends on, so unlocking only the bridge must
        // unlock both.
        _f.Start(ProgressionFixture.Db(ProgressionFixture.U("bridge"), ProgressionFixture.U("lamp", false, ["bridge"])),
            _ => unlocker = new SceneObject("site").AddComponent(new Unlocker { _unlockableId = "bridge" }));
        Assert.False(ProgressionFixture.Graph.IsObjectUnlocked("lamp"));
        unlocker.Unlock();
        Assert.True(ProgressionFixture.Graph.IsObjectUnlocked("bridge"));
        Assert.True(ProgressionFixture.Graph.IsObjectUnlocked("lamp"));
    }

    [Fact]
    public void The_level_label_shows_the_level_number_counting_from_one()
    {
        var xp = new Resource { AssetId = "xp", _id = "xp" };
        xp.InitializeValue(0);
        // With thresholds 0 and 20, an amount of 0 sits on the first entry and shows 1, while 25
        // has passed 20 and shows 2.
        var levels = new XPLevelData { AssetId = "levels", _xpResource = xp, _levels = [new() { XpThreshold = 0 }, new() { XpThreshold = 20 }] };
        Text text = null!;
        _f.Start(null, _ =>
        {
            new SceneObject("xp").AddComponent(new XPManager { _levelData = levels });
            var o = new SceneObject("level");
            text = o.AddComponent<Text>();
            o.AddComponent<LevelLabel>();
        });
        _f.Host.RunFrame();
        Assert.Equal("Level 1", text.Content);
        xp.Add(25);
        // The label is read only after another frame, which gives it the chance to take up the new
        // amount.
        _f.Host.RunFrame();
        Assert.Equal("Level 2", text.Content);
    }
}
