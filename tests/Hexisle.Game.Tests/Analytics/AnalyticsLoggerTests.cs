/*
 * Checks what the two analytics loggers write when AnalyticsChannel raises an event: JSON lines in
 * the service file and in the publisher file, and tagged messages in the log. A test calls a Log
 * method on the static channel and then reads the files back through the fixture, here built with
 * its loggers. The service receives design and progression events, while the publisher receives
 * the gameplay start and the tutorial steps. Further tests cover a write that fails, loggers that
 * were destroyed and the size cap of the file.
 */
using TalvoGames.Analytics;

namespace Hexisle.Game.Tests.Analytics;

public sealed class AnalyticsLoggerTests : IDisposable
{
    private readonly AnalyticsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The tags are spelled out with their markup so that log messages can be compared whole; the
    /// error line of a failed write has the bare name in brackets instead.
    /// </summary>
    private const string ServiceTag = "<b><color=#4650F0>[Talvo Game Analytics]</color></b>: ";
    private const string PublisherTag = "<b><color=#FFCFFD>[Talvo Orvin Analytics]</color></b>: ";

    /// <summary>
    /// Later underscores stay in the second part, so bridge_north_2 gives bridge and north_2. An id
    /// without one stays a single part, and a leading one leaves an empty first part.
    /// </summary>
    [Theory]
    [InlineData("bridge_north_2", """{"type":"progression","status":"start","progression":["object_unlock","bridge","north_2"]}""")]
    [InlineData("hut", """{"type":"progression","status":"start","progression":["object_unlock","hut"]}""")]
    [InlineData("_x", """{"type":"progression","status":"start","progression":["object_unlock","","x"]}""")]
    public void An_unlock_id_is_split_at_its_first_underscore(string id, string expected)
    {
        AnalyticsChannel.LogObjectUnlocked(id);

        Assert.Equal(expected, AnalyticsFixture.Show(_f.Service()));
        Assert.Contains(ServiceTag + "Object Unlocked " + id, _f.Logs.Messages);
        Assert.Empty(_f.Publisher());
    }

    [Fact]
    public void Design_events_for_start_settings_play_time_and_frame_rate_and_a_progression_for_upgrades()
    {
        AnalyticsChannel.LogGameplayStarted();
        AnalyticsChannel.LogBooleanSettingChanged("k", false);
        AnalyticsChannel.LogBooleanSettingChanged("k", true);
        AnalyticsChannel.LogPlayTimeReached(3);
        AnalyticsChannel.LogAverageFPS(58);
        AnalyticsChannel.LogStatUpgrade("tools", "axe_power", 2);
        AnalyticsChannel.LogLevelUpEvent(4); // no logger listens to level ups

        // A raw string takes the line breaks of its source file, so they are turned into \n to
        // give the same text on every checkout.
        Assert.Equal("""
            {"type":"design","eventId":"GameplayStarted"}
            {"type":"design","eventId":"setting:k:off"}
            {"type":"design","eventId":"setting:k:on"}
            {"type":"design","eventId":"play_time_reached:3"}
            {"type":"design","eventId":"fps:58"}
            {"type":"progression","status":"complete","progression":["tools","axe_power","2"]}
            """.ReplaceLineEndings("\n"), AnalyticsFixture.Show(_f.Service()));
        Assert.Equal("""{"type":"gameplayStarted"}""", AnalyticsFixture.Show(_f.Publisher()));
        // The whole log in order, with no room for extra entries: the gameplay start appears
        // twice, once for each logger with the service first, and the level up not at all.
        Assert.Equal(
            [ServiceTag + "Gameplay Started", PublisherTag + "Gameplay Started", ServiceTag + "Setting k changed to off", ServiceTag + "Setting k changed to on",
             ServiceTag + "Play Time Reached: 3", ServiceTag + "Average FPS: 58", ServiceTag + "Stat Upgrade: tools axe_power 2"],
            _f.Logs.Messages);
    }

    [Fact]
    public void A_quest_is_a_progression_to_the_service_and_a_tutorial_step_to_the_publisher()
    {
        AnalyticsChannel.LogQuestStatus("q1", 0, StepStatus.Started);
        AnalyticsChannel.LogQuestStatus("q1", 0, StepStatus.Completed);
        // An enum value without a name prints as its number, which is why the log line below ends
        // in 7.
        AnalyticsChannel.LogQuestStatus("q1", 0, (StepStatus)7);

        Assert.Equal("""
            {"type":"progression","status":"start","progression":["quest","0","q1"]}
            {"type":"progression","status":"complete","progression":["quest","0","q1"]}
            """.ReplaceLineEndings("\n"), AnalyticsFixture.Show(_f.Service()));
        // Only the start of a step carries its number; the completion line has none.
        Assert.Equal("""
            {"type":"tutorialStepStarted","step":0}
            {"type":"tutorialStepCompleted"}
            """.ReplaceLineEndings("\n"), AnalyticsFixture.Show(_f.Publisher()));
        // The unknown status is logged, not sent.
        Assert.Contains(ServiceTag + "Quest q1 7", _f.Logs.Messages);
        Assert.Contains(PublisherTag + "Quest q1 Started", _f.Logs.Messages);
    }

    [Fact]
    public void A_failing_write_gives_one_error_line_with_the_tag_and_the_next_event_is_sent()
    {
        var seen = new List<string>();
        AnalyticsChannel.ObjectUnlockedEventHandler other = id => seen.Add(id);
        AnalyticsChannel.ObjectUnlockedEvent += other;
        try
        {
            Directory.CreateDirectory(_f.ServicePath); // a folder where the file belongs: every write fails
            AnalyticsChannel.LogObjectUnlocked("hut");

            var error = Assert.Single(_f.Logs.Errors);
            Assert.StartsWith("Exception inside NoExceptionHelper: TAG: [Talvo Game Analytics] | MESSAGE: [", error, StringComparison.Ordinal);
            Assert.Contains(AnalyticsServiceSdk.FileName, error, StringComparison.Ordinal);
            Assert.Equal(["hut"], seen); // the channel's other listeners still ran

            // The folder is still empty, so it can be deleted without the recursive flag. With the
            // path free again the next event must get through, which shows that a failure does not
            // switch the logger off.
            Directory.Delete(_f.ServicePath);
            AnalyticsChannel.LogObjectUnlocked("garden");
            // Still the one error from before, so the second event was written without a new one.
            Assert.Single(_f.Logs.Errors);
            Assert.Equal("""{"type":"progression","status":"start","progression":["object_unlock","garden"]}""", AnalyticsFixture.Show(_f.Service()));
        }
        finally { AnalyticsChannel.ObjectUnlockedEvent -= other; }
    }

    [Fact]
    public void Destroyed_loggers_stop_listening_and_events_without_loggers_do_nothing()
    {
        // Destruction is followed by a frame before the events are raised, so that the loggers
        // have let go of the static channel by then.
        SceneObject.Destroy(_f.Loggers);
        _f.Host.RunFrame();

        AnalyticsChannel.LogGameplayStarted();
        AnalyticsChannel.LogQuestStatus("q1", 0, StepStatus.Started);

        Assert.False(File.Exists(_f.ServicePath));
        Assert.False(File.Exists(_f.PublisherPath));
        Assert.Empty(_f.Logs.Entries);
    }

    [Fact]
    public void A_file_at_its_cap_rolls_over_once_so_the_disk_holds_at_most_two_caps()
    {
        // The file object is static and shared with other tests, so its cap is remembered here and
        // put back in the finally block.
        var file = AnalyticsServiceSdk.File;
        long cap = file.MaxBytes;
        try
        {
            file.MaxBytes = 4096;
            // Even at 50 bytes a line this is about 50,000 bytes against 8,192 for two caps, so
            // the file rolls over several times and older lines are lost.
            for (int i = 0; i < 1000; i++) AnalyticsChannel.LogPlayTimeReached(i);

            Assert.InRange(new FileInfo(_f.ServicePath).Length, 1, 4096);
            // A file rolls when the next line no longer fits, so the rolled one may fall short of
            // the cap by less than one line; 200 bytes leave room for that.
            Assert.InRange(new FileInfo(_f.ServicePath + AnalyticsFile.RolledSuffix).Length, 4096 - 200, 4096);
            // Two files after several rollovers mean that each rolled file replaces the one before
            // it.
            Assert.Equal(2, Directory.GetFiles(_f.Dir, AnalyticsServiceSdk.FileName + "*").Length);
            // The newest lines are the ones kept, in order, every one whole.
            var kept = AnalyticsFixture.Lines(_f.ServicePath + AnalyticsFile.RolledSuffix).Concat(_f.Service()).Select(l => (string)l["eventId"]!).ToList();
            Assert.Equal("play_time_reached:999", kept[^1]);
            // The rolled file is read first because it is older. With 150 lines kept, the numbers
            // must run from 850 to 999 without a gap, across the border between the files too.
            Assert.Equal(Enumerable.Range(1000 - kept.Count, kept.Count).Select(i => $"play_time_reached:{i}"), kept);
        }
        finally { file.MaxBytes = cap; }
    }
}
