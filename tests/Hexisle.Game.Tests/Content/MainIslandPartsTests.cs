using Hexisle.Game.Tests.Progression;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Content;

/// <summary>The small parts the main island's level data binds to: XP grants, unlocks, site and level labels.</summary>
public sealed class MainIslandPartsTests : IDisposable
{
    private readonly ProgressionFixture _f = new();
    public void Dispose() => _f.Dispose();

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
        Assert.Equal(30, xp.Amount);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("'bad'", StringComparison.Ordinal) && e.Contains("_resource is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unlocker_unlocks_its_id_and_what_depends_on_it()
    {
        Unlocker unlocker = null!;
        _f.Start(ProgressionFixture.Db(ProgressionFixture.U("bridge"), ProgressionFixture.U("lamp", false, ["bridge"])),
            _ => unlocker = new SceneObject("site").AddComponent(new Unlocker { _unlockableId = "bridge" }));
        Assert.False(ProgressionFixture.Graph.IsObjectUnlocked("lamp"));
        unlocker.Unlock();
        Assert.True(ProgressionFixture.Graph.IsObjectUnlocked("bridge"));
        Assert.True(ProgressionFixture.Graph.IsObjectUnlocked("lamp"));
    }

    [Fact]
    public void The_site_label_shows_what_is_left_and_follows_the_site_as_it_fills()
    {
        var wood = Res("wood", "Wood");
        var stone = Res("stone", "Stone");
        MultiResourceCollector site = null!;
        WorldLabel label = null!;
        _f.Start(null, _ =>
        {
            site = new SceneObject("site").AddComponent(new MultiResourceCollector
            {
                SaveSystemID = "multi_res_collector_900",
                _resourceData = [new() { Resource = wood, Amount = 12 }, new() { Resource = stone, Amount = 4 }],
            });
            var marker = new SceneObject("marker");
            label = marker.AddComponent<WorldLabel>();
            marker.AddComponent(new SiteRequirementsLabel { _site = site });
        });
        _f.Host.RunFrame();
        Assert.Equal("12 wood · 4 stone", label.Text);

        site._saveData!.CollectedAmounts[1] = 4;
        site._saveData.CollectedAmounts[0] = 5;
        _f.Host.RunFrame();
        Assert.Equal("7 wood", label.Text);

        site._saveData.CollectedAmounts[0] = 12;
        _f.Host.RunFrame();
        Assert.Equal("Done!", label.Text);
    }

    [Fact]
    public void A_site_label_with_a_range_shows_only_while_the_player_is_near()
    {
        var wood = Res("wood", "Wood");
        SceneObject player = null!;
        WorldLabel label = null!;
        _f.Start(null, _ =>
        {
            player = new SceneObject("player");
            player.AddComponent<MultiResourceCollectorSource>();
            player.Transform.Position = new Vector3(10, 0, 0);
            var site = new SceneObject("site");
            site.AddComponent(new MultiResourceCollector { SaveSystemID = "multi_res_collector_901", _resourceData = [new() { Resource = wood, Amount = 3 }] });
            label = site.AddComponent<WorldLabel>();
            site.AddComponent(new SiteRequirementsLabel { _showWithin = 4f });
        });
        _f.Host.RunFrame();
        Assert.Equal("", label.Text);

        player.Transform.Position = new Vector3(3, 0, 0);
        _f.Host.RunFrame();
        Assert.Equal("3 wood", label.Text);

        player.Transform.Position = new Vector3(0, 0, 5);
        _f.Host.RunFrame();
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_level_label_shows_the_level_number_counting_from_one()
    {
        var xp = new Resource { AssetId = "xp", _id = "xp" };
        xp.InitializeValue(0);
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
        _f.Host.RunFrame();
        Assert.Equal("Level 2", text.Content);
    }
}
