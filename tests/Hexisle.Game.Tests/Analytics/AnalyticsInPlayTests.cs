/*
 * Plays whole headless runs through GameProgram and checks two records of the same run against
 * each other: the event counts in the JSON report and the lines in the SDK files. Run returns the
 * counts, and the tests then read the files from the shared data folder. xUnit makes a new
 * instance for each test, so each starts with an empty folder and its counts cover a single run.
 */
using System.Text.Json.Nodes;
using Hexisle.Game.Tests.Content;
using TalvoGames.Analytics;

namespace Hexisle.Game.Tests.Analytics;

/// <summary>The shipped islands report through both loggers, and the run report's counts agree with the files.</summary>
public sealed class AnalyticsInPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexisle-analytics-play-" + Guid.NewGuid().ToString("N"));

    public AnalyticsInPlayTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Console.Enabled = false;
    }

    public void Dispose()
    {
        // Console logging and debug mode are static, so they are set back here or they would carry
        // over into later tests.
        Log.Console.Enabled = true;
        DebugMode.Enabled = false;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonObject Run(params string[] args) => Run(true, args);

    private JsonObject Run(bool autopilot, params string[] args)
    {
        string report = Path.Combine(_dir, "r.json");
        string[] bot = autopilot ? ["--autopilot"] : [];
        var options = LaunchOptions.Parse([.. args, .. bot, "--headless", "--data-dir", _dir, "--report", report,
            "--content", Path.Combine(LevelBuilderTests.RepoRoot(), "content")], out string? error);
        // A null result means the arguments did not parse, and the parser's error becomes the
        // failure message.
        Assert.True(options != null, error);
        Assert.Equal(GameProgram.ExitOk, GameProgram.Run(options, Hexisle.Game.Tests.ProgramRuns.NoWindow.Run));
        return JsonNode.Parse(File.ReadAllText(report))!["analytics"]!.AsObject();
    }

    /// <summary>
    /// An event missing from the report counts as zero, so it can still be compared with an empty
    /// list of lines.
    /// </summary>
    private static int Count(JsonObject counts, string name) => (int?)counts[name] ?? 0;

    [Fact]
    public void Twenty_minutes_on_the_main_island_report_start_unlocks_quests_play_time_and_frame_rate()
    {
        var counts = Run("--scene", "2", "--seconds", "1200", "--debug");
        var service = AnalyticsFixture.Lines(Path.Combine(_dir, AnalyticsServiceSdk.FileName));
        var publisher = AnalyticsFixture.Lines(Path.Combine(_dir, PublisherSdk.FileName));

        // Lines without an eventId are left out, and an empty prefix matches every line that has
        // one.
        List<JsonObject> Design(string prefix) => service.Where(l => (string?)l["eventId"] is { } id && id.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        List<JsonObject> Progression(string first) => service.Where(l => l["progression"]?[0]?.GetValue<string>() == first).ToList();

        Assert.Single(Design("GameplayStarted"));
        Assert.Equal(1, Count(counts, nameof(AnalyticsChannel.GameplayStartedEvent)));

        var minutes = Design("play_time_reached:").Select(l => (string)l["eventId"]!).ToList();
        // 1200 seconds is 20 minutes, so the twentieth mark falls right at the end of the run and
        // may or may not be reached.
        Assert.InRange(minutes.Count, 19, 20);
        // The minutes must run 1, 2, 3 and so on, with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, minutes.Count).Select(m => $"play_time_reached:{m}"), minutes);
        Assert.Equal(minutes.Count, Count(counts, nameof(AnalyticsChannel.PlayTimeReachedEvent)));
        Assert.Equal(Design("fps:").Count, Count(counts, nameof(AnalyticsChannel.AverageFPSEvent)));
        Assert.All(Design("fps:"), l => Assert.Equal("fps:60", (string)l["eventId"]!));

        var unlocks = Progression("object_unlock");
        Assert.NotEmpty(unlocks);
        Assert.All(unlocks, l => Assert.Equal("start", (string)l["status"]!));
        Assert.Contains(unlocks, l => l["progression"]!.ToJsonString() == """["object_unlock","lamp","square"]""");
        Assert.Equal(unlocks.Count, Count(counts, nameof(AnalyticsChannel.ObjectUnlockedEvent)));

        // The chain's quests in chain order, each begun and then claimed under its own index, the last one begun.
        var quests = Progression("quest");
        Assert.Equal(quests.Count, Count(counts, nameof(AnalyticsChannel.QuestStatusEvent)));
        // Two lines per finished quest: 17 lines are eight quests begun and claimed, plus a ninth
        // begun.
        Assert.True(quests.Count >= 17, AnalyticsFixture.Show(quests));
        for (int i = 0; i < quests.Count; i++)
        {
            var progression = quests[i]["progression"]!.AsArray();
            Assert.Equal(i % 2 == 0 ? "start" : "complete", (string)quests[i]["status"]!);
            Assert.Equal((i / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (string)progression[1]!);
            if (i % 2 == 1) Assert.Equal((string)quests[i - 1]["progression"]![2]!, (string)progression[2]!);
        }
        Assert.Equal("chop_wood_1", (string)quests[0]["progression"]![2]!);
        // The kinds must add up to the whole file, so a line of an unexpected kind, or one counted
        // twice, breaks the sum. Stat upgrades have no list here, so their number comes from the
        // report.
        Assert.Equal(service.Count, Design("").Count + unlocks.Count + quests.Count + Count(counts, nameof(AnalyticsChannel.StatUpgradeEvent)));
        // The publisher file holds only the gameplay start and the quest lines, with the start
        // first.
        Assert.Equal(1 + quests.Count, publisher.Count);
        Assert.Equal("gameplayStarted", (string)publisher[0]["type"]!);

        // The --debug run had its menu, which keeps what was typed in the preferences.
        Assert.Contains(Debug_UI_Menu.PLAYER_PREFS_KEY, File.ReadAllText(Path.Combine(_dir, Preferences.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_tutorial_island_reports_its_start_and_play_time_without_a_warning()
    {
        // Capturing begins before the run, so warnings logged while the game loads are caught too.
        using var logs = new LogCapture();
        // A minute on the island without the bot (it would board the plane after about half a minute).
        var counts = Run(false, "--scene", "1", "--seconds", "62");
        Assert.Equal(1, Count(counts, nameof(AnalyticsChannel.GameplayStartedEvent)));
        Assert.Equal(1, Count(counts, nameof(AnalyticsChannel.PlayTimeReachedEvent)));
        // 62 seconds pass one minute mark, which leaves two lines, the start and that minute, once
        // the frame rate lines are taken off.
        Assert.Equal(2, AnalyticsFixture.Lines(Path.Combine(_dir, AnalyticsServiceSdk.FileName)).Count - Count(counts, nameof(AnalyticsChannel.AverageFPSEvent)));
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
        // Passes when there is no preferences file, or when it lacks the menu's key, as this run
        // has no --debug.
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName)) && File.ReadAllText(Path.Combine(_dir, Preferences.FileName)).Contains(Debug_UI_Menu.PLAYER_PREFS_KEY, StringComparison.Ordinal));
    }
}
