using System.Text.Json.Nodes;

namespace Hexisle.Game.Tests.Content;

/// <summary>The whole game from a fresh save, played by the bot for a long while and across restarts.</summary>
public sealed class LongRunTests : MainIslandFixture
{
    private static readonly string[] SoakCurves = { "heapBytes", "pooledOut", "pooledIn", "sceneObjects", "tweens", "routines", "saveBytes" };

    /// <summary>The program from its first scene (the tutorial on a fresh save), headless, with the bot.</summary>
    private JsonObject Play(string data, float seconds, bool soak = false, bool autopilot = true)
    {
        string report = Path.Combine(_dir, $"r{Guid.NewGuid():N}.json");
        int code = GameProgram.Run(new LaunchOptions
        {
            Headless = true, Seconds = seconds, Autopilot = autopilot, Soak = soak, DataDir = data, ContentDir = ContentDir, ReportPath = report,
        }, Hexisle.Game.Tests.ProgramRuns.NoWindow.Run);
        Assert.Equal(GameProgram.ExitOk, code);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Fact]
    public void Twenty_minutes_from_a_fresh_save_pile_nothing_up_log_nothing_wrong_and_end_with_every_pool_in_range()
    {
        using var logs = new LogCapture();
        var report = Play(Path.Combine(_dir, "data"), 20 * 60, soak: true);

        Assert.Empty(logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => $"{e.Level}: {e.Text}"));
        var timeline = report["timeline"]!.AsArray();
        Assert.Equal(20, timeline.Count);
        Assert.Equal(2, (int)timeline[^1]!["scene"]!);
        AssertBounded(timeline.Skip(2).Select(e => e!.AsObject()).ToArray());

        var pools = report["pools"]!.AsArray();
        Assert.NotEmpty(pools);
        foreach (var p in pools)
        {
            int idle = (int)p!["idle"]!, taken = (int)p["out"]!;
            Assert.True(taken >= 0 && idle >= 0 && idle <= (int)p["maxIdle"]!, p.ToJsonString());
        }
    }

    /// <summary>
    /// Fails when a curve's last third rises clearly above its middle third: a leak grows minute on minute,
    /// while play only sways (a slack of a quarter, and a few objects, for the island still growing).
    /// </summary>
    internal static void AssertBounded(IReadOnlyList<JsonObject> minutes)
    {
        int third = minutes.Count / 3;
        foreach (string curve in SoakCurves)
        {
            var values = minutes.Select(m => (double?)m[curve] ?? throw new Xunit.Sdk.XunitException($"minute {m["minute"]} has no {curve}")).ToArray();
            double middle = values.Skip(third).Take(third).Max();
            double last = values.Skip(2 * third).Max();
            double slack = curve == "heapBytes" ? 2_000_000 : curve == "saveBytes" ? 2_000 : 40;
            Assert.True(last <= middle * 1.25 + slack,
                $"{curve} grows: the middle third peaks at {middle}, the last at {last} ({string.Join(", ", values)})");
        }
    }

    [Theory]
    [InlineData(new[] { 100, 100, 100, 200, 205 }, true)]
    [InlineData(new[] { 100, 100, 100, 100, 100, 100 }, false)]
    public void The_growth_check_catches_a_curve_that_climbs_and_passes_one_that_sways(int[] climbing, bool grows)
    {
        var minutes = climbing.Select((v, i) => JsonNode.Parse(new JsonObject
        {
            ["minute"] = i + 1, ["heapBytes"] = 9_000_000 + (grows ? v * 100_000 : 0), ["pooledOut"] = v, ["pooledIn"] = 30,
            ["sceneObjects"] = 1500, ["tweens"] = 20, ["routines"] = 3, ["saveBytes"] = 8000,
        }.ToJsonString())!.AsObject()).ToArray();
        var check = () => AssertBounded(minutes);
        if (grows) Assert.ThrowsAny<Xunit.Sdk.XunitException>(check);
        else check();
    }

    [Fact]
    public void Walking_the_chain_from_a_fresh_save_no_quest_waits_five_minutes_without_progress()
    {
        var report = Play(Path.Combine(_dir, "data"), 60 * 60);
        int chain = (int)report["questsInChain"]!;
        Assert.True(chain > 0, report.ToJsonString());

        // A quest stands still while its index and progress stay as they were; the finished chain waits on nothing.
        // A tile quest moves while its site is being paid, and while tiles on the way to it are bought (a tile further
        // down a chain opens only when the chain's earlier tiles are).
        (int index, double progress, int since) still = (-1, -1, 0);
        foreach (var m in report["timeline"]!.AsArray().Select(n => n!.AsObject()).Where(m => (int)m["scene"]! == 2))
        {
            int minute = (int)m["minute"]!, index = (int)m["questIndex"]!;
            double progress = (double)m["questProgress"]! + (int)m["questSitePaid"]! * 1000 + (int)m["tilesBought"]! * 1_000_000;
            if (index >= chain) break;
            if (index != still.index || progress != still.progress) still = (index, progress, minute);
            Assert.True(minute - still.since <= 5, $"quest {index} has stood at {progress} since minute {still.since} (minute {minute})");
        }
    }

    [Fact]
    public void Six_restarts_of_two_minutes_keep_everything_and_end_about_where_twelve_minutes_in_one_go_do()
    {
        string data = Path.Combine(_dir, "restarted");
        JsonObject? before = null;
        for (int run = 0; run < 6; run++)
        {
            var played = Play(data, 120);
            if (before != null) AssertKept(before, played, reopenedBy: "the bot");
            // Opened again and left alone, the island is as the pause save left it.
            var reopened = Play(data, 1, autopilot: false);
            AssertKept(played, reopened, reopenedBy: "nobody");
            before = reopened;
        }
        var continuous = Play(Path.Combine(_dir, "continuous"), 720);

        // Each restart costs the loading time and the bot's new plan, no more.
        Assert.True((int)before!["questIndex"]! >= (int)continuous["questIndex"]! - 2, $"{before["questIndex"]} against {continuous["questIndex"]}");
        Assert.True((int)before["tilesBought"]! >= (int)continuous["tilesBought"]! * 0.75, $"{before["tilesBought"]} against {continuous["tilesBought"]}");
        Assert.True(Math.Abs((int)before["level"]! - (int)continuous["level"]!) <= 1, $"{before["level"]} against {continuous["level"]}");
        Assert.True(Unlocked(before).Length >= Unlocked(continuous).Length - 1, $"{string.Join(",", Unlocked(before))} against {string.Join(",", Unlocked(continuous))}");
    }

    /// <summary>Nothing the first run had is less in the second: quests, tiles, unlocks, upgrades, levels, piles and huts.</summary>
    private static void AssertKept(JsonObject first, JsonObject second, string reopenedBy)
    {
        string why = $"reopened by {reopenedBy}: {first.ToJsonString()}\nthen {second.ToJsonString()}";
        Assert.True((int)second["questIndex"]! >= (int)first["questIndex"]!, why);
        Assert.True((int)second["tilesBought"]! >= (int)first["tilesBought"]!, why);
        Assert.True((int)second["level"]! >= (int)first["level"]!, why);
        Assert.Subset(Unlocked(second).ToHashSet(), Unlocked(first).ToHashSet());
        foreach (var (id, rung) in first["upgrades"]!.AsObject()) Assert.True((int)second["upgrades"]![id]! >= (int)rung!, $"{id} fell back; {why}");
        if (reopenedBy != "nobody") return;
        // Left alone, only workers and visitors add to huts and piles, and a site paid in the last moments
        // announces its completion (its XP); what the player carries stays exactly.
        foreach (var (id, amount) in first["resources"]!.AsObject())
        {
            if (id == "xp") Assert.True((int)second["resources"]![id]! >= (int)amount!, $"xp fell; {why}");
            else Assert.True((int)second["resources"]![id]! == (int)amount!, $"{id} changed; {why}");
        }
        foreach (var (key, value) in first["piles"]!.AsObject()) Assert.True((int?)second["piles"]![key] >= (int)value!, $"pile {key} lost money; {why}");
        // A run stopped while the plane flies off has saved the tutorial as done: it reopens on the main island,
        // whose huts the tutorial island never had.
        if ((int)first["scene"]! != (int)second["scene"]!)
        {
            Assert.Equal((1, 2), ((int)first["scene"]!, (int)second["scene"]!));
            return;
        }
        var huts = first["huts"]!.AsArray().Select(n => (int)n!).ToArray();
        var hutsAgain = second["huts"]!.AsArray().Select(n => (int)n!).ToArray();
        Assert.Equal(huts.Length, hutsAgain.Length);
        for (int i = 0; i < huts.Length; i++) Assert.True(hutsAgain[i] >= huts[i], $"hut {i} lost its store; {why}");
    }
}
