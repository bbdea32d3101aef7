using System.Text.Json.Nodes;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Content;

/// <summary>The main island's lumber camp and quarry: workers on bought land, huts that fill, the bot emptying them.</summary>
public sealed class MainIslandWorkersTests : MainIslandFixture
{
    [Fact]
    public void Unlocked_camps_send_their_workers_over_bought_land_to_fill_their_huts()
    {
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 3);
        Open(host, ContentDir, Path.Combine(_dir, "camp"));
        Assert.Empty(host.World.FindAll<Assistant>());
        var tiles = host.World.FindAll<Tile>(includeInactive: true);
        Tile At(float x, float z) => tiles.First(t => MathF.Abs(t.Transform.Position.X - x) < 0.1f && MathF.Abs(t.Transform.Position.Z - z) < 0.1f);
        // The camp stands on the start land; its site unlocks it.
        UnlockableManager.Instance!.UnlockObject("lumber_camp");
        host.RunFrames(2);
        var workers = host.World.FindAll<Assistant>();
        Assert.Equal(2, workers.Count);
        Assert.All(workers, w => Assert.True(w.CanWork));
        var hut = host.World.FindAll<StorageHut>().Single();
        int droppers = workers[0].droppers.Length;
        // Land with a tree bought in play (the camp's own site tile): the workers take the tree into their round.
        At(-3.464f, -3f).Buy();
        host.RunFrames(2);
        Assert.Equal(droppers + 1, workers[0].droppers.Length);

        // Inside a bought hex (pointy-top, corner radius 1), give or take a sliver of the grid's cells.
        bool OnBoughtLand(Vector3 p) => tiles.Any(t =>
        {
            if (t.CurrentState != Tile.TileState.Bought) return false;
            float dx = MathF.Abs(p.X - t.Transform.Position.X), dz = MathF.Abs(p.Z - t.Transform.Position.Z);
            const float margin = 0.1f;
            return dx <= 0.866f + margin && dx * 0.5f + dz * 0.866f <= 0.866f * (1f + margin);
        });
        var strays = new List<string>();
        for (int i = 0; i < 120 * 60; i++)
        {
            host.RunFrame();
            foreach (var w in workers)
                if (!OnBoughtLand(w.Transform.Position)) strays.Add($"{w.Name} at {w.Transform.Position} in frame {i}");
        }
        Assert.Empty(strays);
        Assert.True(hut.CurrentResourceAmount >= 10, $"the hut holds {hut.CurrentResourceAmount}");
        Assert.Contains(hut._resourceSetter!.resources, p => p!.SceneObject.ActiveSelf);
        Assert.Equal(hut.CurrentResourceAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), hut._amountText!.Text);
        Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_bot_unlocks_the_lumber_camp_collects_from_the_huts_and_a_restart_keeps_what_they_hold()
    {
        string data = Path.Combine(_dir, "run");
        var r = Run(data, 1800, ContentDir);
        Assert.Contains("lumber_camp", Unlocked(r));
        Assert.True((int)r["collectedFromHuts"]! >= 40, $"collected {r["collectedFromHuts"]}");
        Assert.True((int)r["assistantsWorking"]! >= 2, $"working {r["assistantsWorking"]}");

        // The run kept the huts' stores under their keys; a store that happens to be empty at the end would prove
        // nothing at load, so the save is given an amount to come back with.
        string file = Path.Combine(data, "SaveData");
        var save = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.NotNull(save["lumber_camp_hut"]);
        Assert.NotNull(save["quarry_hut"]);
        const int wood = 17;
        save["lumber_camp_hut"] = wood;
        File.WriteAllText(file, save.ToJsonString());
        using var host = new HeadlessHost(seed: 5);
        Open(host, ContentDir, data);
        var hut = host.World.FindAll<StorageHut>().Single(h => h._saveKey == "lumber_camp_hut");
        Assert.Equal(wood, hut.CurrentResourceAmount);
        Assert.Equal("17", hut._amountText!.Text);
        Assert.Equal(5, hut._resourceSetter!.resources.Count(p => p!.SceneObject.ActiveSelf));   // 17 of 30 over 8 props
    }
}
