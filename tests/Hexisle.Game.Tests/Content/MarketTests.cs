/*
 * Checks the market on the shipped island in two ways. One test drives a headless world directly
 * and follows a visitor from the jetty to the stall, then fills the pile and empties it to see the
 * line stop and move. The other plays a long bot run and a short one over the same data directory,
 * and compares the saved money records and the reported totals.
 */
using System.Text.Json.Nodes;
using Hexisle.Platform.Authoring;

namespace Hexisle.Game.Tests.Content;

/// <summary>The market on the shipped main island: visitors come, queue, pay into the stall's pile and leave.</summary>
public sealed class MarketTests : MainIslandFixture
{
    private static readonly string[] MoneyKeys = ["money_pile_stall", "money_pile_found", "money_pile_mooring", "money_spot_jetty2", "money_spot_garden", "money_spot_lighthouse"];

    [Fact]
    public void Visitors_walk_from_the_jetty_pay_into_the_pile_hold_the_line_while_it_is_full_and_go_on_once_it_is_taken()
    {
        using var logs = new LogCapture();
        using var host = new HeadlessHost(seed: 3);
        DataPaths.Override(Path.Combine(_dir, "data"));
        ContentSet.Load(ContentDir, GameTypes.Registry).RegisterScenes(host.World);
        GameWiring.Apply(host.World);
        // Set before scene 0 loads, because the start scene leads on to the scene named here; the
        // wait below lets that change happen.
        GameLaunch.SceneOverride = 2;
        host.World.LoadSceneNow(0);
        host.RunUntil(() => host.World.ActiveSceneIndex == 2, maxSeconds: 5f);
        host.RunFrames(3);

        UnlockableManager.Instance!.UnlockObject("market");
        host.RunFrame();
        var queue = host.World.FindFirst<MarketQueue>()!;
        var pile = queue.MoneyPile!;
        // Lowered so that a few visitors fill the pile within the 90 seconds waited for the pause.
        queue._pileCapacity = 6;
        var jetty = host.World.FindFirst<MarketVisitorArrivals>()!._spawnPoints[0]!.Position;

        // A visitor steps off at the jetty and walks the line up to the stall.
        Assert.True(host.RunUntil(() => queue.CurrentActor != null, 5f));
        var first = queue.CurrentActor!;
        Assert.True(Vector3.Distance(jetty, first.Transform.Position) < 1f);
        Assert.InRange(first.NotesCarried, 2, 4);
        Assert.True(host.RunUntil(() => queue.ServedCount == 1, 20f));
        var stallFront = queue.Path!.GetPointAtDistance(queue.SpotDistance(0));
        Assert.True(HorizontalDistance(stallFront, first.Transform.Position) < 0.6f, $"served at {first.Transform.Position}, the front is {stallFront}");
        Assert.Equal(0, first.NotesCarried);
        Assert.All(pile.GetObjectList(), n => Assert.Equal(5, n.Value));

        // With the pile full the line holds (a visitor already paying finishes); taking the pile lets it go on.
        Assert.True(host.RunUntil(() => queue.IsPaused, 90f));
        host.RunSeconds(5f);
        // Counted only after five seconds of pause, so a payment already under way cannot raise
        // the number during the 25 seconds that follow.
        int served = queue.ServedCount;
        host.RunSeconds(25f);
        Assert.Equal(served, queue.ServedCount);
        foreach (var note in pile.GetEveryObject()) note.ReturnToPool();
        Assert.True(host.RunUntil(() => queue.ServedCount > served, 25f));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void A_restart_keeps_the_piles_note_for_note_and_the_spots_progress()
    {
        string data = Path.Combine(_dir, "run");
        var played = Run(data, 480f, autopilot: true);
        Assert.Contains("market", played["unlocked"]!.AsArray().Select(n => (string)n!));
        var saved = MoneyRecords(data);
        // Guards the comparison below: with nothing paid in anywhere, equal records would prove
        // little.
        Assert.Contains(saved.Values, v => v.StartsWith('{') && !v.Contains("\"collectedAmount\":0,"));

        // One second without the bot, so play has hardly any time to change the amounts before
        // they are compared.
        var restarted = Run(data, 1f, autopilot: false);
        Assert.Equal(saved, MoneyRecords(data));
        Assert.Equal(played["money"]!.GetValue<int>(), restarted["money"]!.GetValue<int>());
        Assert.Equal(played["spotsCompleted"]!.GetValue<int>(), restarted["spotsCompleted"]!.GetValue<int>());
    }

    private JsonObject Run(string dataDir, float seconds, bool autopilot) => RunIsland(_dir, dataDir, seconds, ContentDir, autopilot);

    private static Dictionary<string, string> MoneyRecords(string dataDir)
    {
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "SaveData")))!.AsObject();
        // Keys missing from the save are left out, so a record that vanishes or appears over the
        // restart also breaks equality.
        return MoneyKeys.Where(k => save[k] != null).ToDictionary(k => k, k => save[k]!.ToJsonString());
    }

    /// <summary>
    /// Height is ignored: (1, 5, 2) and (4, 0, 6) are 5 apart, from 3 and 4.
    /// </summary>
    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
