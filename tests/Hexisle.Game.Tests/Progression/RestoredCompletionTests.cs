using static Hexisle.Game.Tests.Progression.TileFixture;
using static Tile.TileState;

namespace Hexisle.Game.Tests.Progression;

/// <summary>A site paid in full just before the game ended announces its completion at the next load, once.</summary>
public sealed class RestoredCompletionTests : IDisposable
{
    private readonly TileFixture _f = new();
    public void Dispose() => _f.Dispose();

    private int _completions;

    private MultiResourceCollector Site(Transform parent, PResourceSO wood)
    {
        var site = new SceneObject("site", parent).AddComponent(new MultiResourceCollector
        {
            SaveSystemID = "multi_res_collector_0",
            _resourceData = [new() { Resource = wood, Amount = 5, CollectInterval = 0.1f }],
        });
        // Stands for the site's designer listeners: its XP grant and its unlocks.
        site.OnCollectComplete.AddListener(() => _completions++);
        return site;
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, false)]
    // Under the open land, which the bought tile hides: buying first would hide the site before it announces.
    [InlineData(false, 1, true)]
    [InlineData(true, 0, true)]
    public void A_full_site_whose_completion_was_not_announced_announces_it_at_load_once(bool announced, int expected, bool onOpenLand)
    {
        string save = $$"""{ "tiles": { "Groups": { "A": 1 }, "BoughtIndexes": [false, false] }, "multi_res_collector_0": { "CollectedAmounts": [5], "CollectEventInvoked": {{(announced ? "true" : "false")}} } }""";
        var wood = new PResourceSO { AssetId = "wood", _id = "wood" };
        wood.InitializeValue(7);
        var paid = T("paid", "A1A", 0);
        paid.Site = parent => Site(parent, wood);
        paid.SiteOnOpenLand = onOpenLand;
        _f.Start("A", 2, save, _ => new SceneObject("player").AddComponent(new MultiResourceCollectorSource()), paid, T("next", "A2", 1));
        _f.Host.RunSeconds(2f);

        Assert.Equal(expected, _completions);
        Assert.Equal(Bought, _f["paid"].CurrentState);
        Assert.Equal(Unlocked, _f["next"].CurrentState);
        Assert.Equal(7, wood.Amount);
        SaveManager.ForceSave();
        var record = SaveManager.Download<MultiResourceCollector.ResourceCollectorSaveData>("multi_res_collector_0");
        Assert.Equal([5], record.CollectedAmounts);
        Assert.True(record.CollectEventInvoked);
    }

    [Fact]
    public void A_save_in_the_wait_before_completion_records_that_it_is_still_to_be_announced()
    {
        using var f = new Hexisle.Game.Tests.Collection.MultiResourceFixture();
        var needs = new[] { Hexisle.Game.Tests.Collection.MultiResourceFixture.Need(f.Wood, 3, 0.1f) };
        f.Start(needs);
        f.Wood.InitializeValue(10);
        f.StandAt(0);
        Assert.True(f.Host.RunUntil(() => f.Site.IsCompleting, 5f), "the site was never paid in full");

        SaveManager.ForceSave(); // the pause save of a game that ends now
        string save = f.Save.ReadSave();
        Assert.Contains("\"CollectEventInvoked\": false", save);
        Assert.True(f.Host.RunUntil(() => f.Completes == 1, 2f));
        SaveManager.ForceSave();
        Assert.Contains("\"CollectEventInvoked\": true", f.Save.ReadSave());

        // The next run from the save taken in the wait announces the completion that the game never saw.
        f.Completes = 0;
        f.Start(needs, save: save);
        Assert.True(f.Host.RunUntil(() => f.Completes == 1, 1f));
        f.Host.RunSeconds(1f);
        Assert.Equal(1, f.Completes);
        Assert.False(f.Site.SceneObject.ActiveSelf);
    }
}
