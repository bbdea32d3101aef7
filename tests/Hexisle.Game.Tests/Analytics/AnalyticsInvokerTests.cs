/*
 * Checks that each analytics invoker turns what happens in play into the right event on
 * AnalyticsChannel. The constructor subscribes to the static channel and writes frame rate, play
 * time and quest events as short strings into _events, which the tests compare in order. Invokers
 * are put on scene objects by Place and then driven by direct calls, by a fake source or by
 * running the host's frames. Channel and quest source are static, so Dispose has to undo both, or
 * handlers and a dead chain would reach into the next test.
 */
using StatSystem;
using TalvoGames.Analytics;
using TalvoGames.Analytics.EventInvokers;

namespace Hexisle.Game.Tests.Analytics;

public sealed class AnalyticsInvokerTests : IDisposable
{
    private readonly AnalyticsFixture _f = new(withLoggers: false);
    private readonly List<string> _events = [];
    private readonly AnalyticsTally _tally = new();

    public AnalyticsInvokerTests()
    {
        AnalyticsChannel.AverageFPSEvent += OnFps;
        AnalyticsChannel.PlayTimeReachedEvent += OnPlayTime;
        AnalyticsChannel.QuestStatusEvent += OnQuest;
    }

    public void Dispose()
    {
        AnalyticsChannel.AverageFPSEvent -= OnFps;
        AnalyticsChannel.PlayTimeReachedEvent -= OnPlayTime;
        AnalyticsChannel.QuestStatusEvent -= OnQuest;
        // Source outlives the test that set it; left in place, a later invoker would listen to
        // this test's chain.
        AnalyticsInvoker_QuestEvents.Source = null;
        _tally.Dispose();
        _f.Dispose();
    }

    private void OnFps(int fps) => _events.Add($"fps {fps}");
    private void OnPlayTime(int minutes) => _events.Add($"minute {minutes}");
    private void OnQuest(string id, int index, StepStatus status) => _events.Add($"{id} {index} {status}");

    /// <summary>
    /// The component is returned so that a test can call it directly. The quest test runs no frame
    /// after this, so an invoker has to be listening by the time AddComponent returns.
    /// </summary>
    private T Place<T>(T component) where T : Component
    {
        new SceneObject(typeof(T).Name).AddComponent(component);
        return component;
    }

    [Theory]
    [InlineData(1800, 60.0, 30)]
    [InlineData(119, 2.0, 60)] // 59.5: ties go to the even neighbour
    [InlineData(117, 2.0, 58)] // 58.5
    [InlineData(121, 2.0, 60)] // 60.5
    [InlineData(3601, 60.0, 60)]
    public void The_average_frame_rate_is_rounded_half_to_even(int frames, double seconds, int expected)
    {
        var fps = Place(new AnalyticsInvoker_AverageFps());
        // The whole interval in the first frame keeps the timer exact, so the ties really are ties.
        fps.IncrementCounters((float)seconds);
        // Starts at 1 because the call above already counted a frame: 119 calls over 2 seconds
        // make 59.5, reported as 60.
        for (int i = 1; i < frames; i++) fps.IncrementCounters(0f);
        fps.LogAndReset();
        Assert.Equal([$"fps {expected}"], _events);
    }

    [Fact]
    public void The_frame_rate_is_reported_once_an_interval_of_scaled_time_and_counted_afresh()
    {
        Place(new AnalyticsInvoker_AverageFps());
        _f.Host.RunSeconds(59.5f);
        Assert.Empty(_events);
        _f.Host.RunSeconds(1f);
        Assert.Equal(["fps 60"], _events);

        // At time scale 2 the same frames cover twice the game time: half the rate, twice as often.
        _f.Host.World.Clock.TimeScale = 2f;
        _events.Clear();
        // Sixty host seconds are 120 game seconds, so two intervals end. The first also holds the
        // half second left from before: 30 frames plus 1785 at double speed, 1815 / 60 = 30.25,
        // still 30.
        _f.Host.RunSeconds(60f);
        Assert.Equal(["fps 30", "fps 30"], _events);
    }

    [Fact]
    public void A_play_time_minute_drops_the_excess_over_sixty_seconds()
    {
        var playTime = Place(new AnalyticsInvoker_PlayTime());
        playTime.Tick(59.9f);
        Assert.Empty(_events);
        playTime.Tick(0.5f); // 60.4
        Assert.Equal(["minute 1"], _events);
        Assert.Equal(0f, playTime.Timer);

        playTime.Tick(59.9f); // had the 0.4 been kept, this would be minute 2
        Assert.Equal(["minute 1"], _events);
        // 59.9 + 0.1 only just reaches sixty, so the limit itself already counts as a full minute.
        playTime.Tick(0.1f);
        Assert.Equal(["minute 1", "minute 2"], _events);
    }

    [Fact]
    public void Gameplay_start_is_reported_once_per_start_of_the_invoker()
    {
        Place(new AnalyticsInvoker_ApplicationState());
        _f.Host.RunSeconds(2f);
        // Two seconds of frames add nothing to the first invoker's single report; the second one
        // brings the count to 2.
        Place(new AnalyticsInvoker_ApplicationState());
        _f.Host.RunFrame();
        Assert.Equal(2, _tally.Counts[nameof(AnalyticsChannel.GameplayStartedEvent)]);
    }

    /// <summary>A quest chain as the quest system runs it: a claim is announced before the index moves on.</summary>
    private sealed class FakeQuestChain : IQuestStatusSource
    {
        public event Action<string>? QuestBegan;
        public event Action<string>? QuestClaimed;
        public int QuestIndex { get; private set; }
        public string[] Ids = ["q0", "q1", "q2", "q3"];

        public void Begin() => QuestBegan?.Invoke(Ids[QuestIndex]);

        public void Claim()
        {
            // A listener that reads QuestIndex inside its handler gets the claimed quest's own
            // index; with the increment first, q2 would be reported as 3.
            QuestClaimed?.Invoke(Ids[QuestIndex]);
            QuestIndex++;
        }

        public int ListenerCount => (QuestBegan?.GetInvocationList().Length ?? 0) + (QuestClaimed?.GetInvocationList().Length ?? 0);
    }

    [Fact]
    public void Quest_begin_and_claim_carry_the_index_of_that_quest_in_the_chain()
    {
        var chain = new FakeQuestChain();
        AnalyticsInvoker_QuestEvents.Source = chain;
        var invoker = Place(new AnalyticsInvoker_QuestEvents());
        // Two claims move the chain to index 2, so that the index under test differs from a count
        // of the events seen.
        chain.Claim();
        chain.Claim();
        _events.Clear();

        chain.Begin();
        chain.Claim();
        chain.Begin();
        Assert.Equal(["q2 2 Started", "q2 2 Completed", "q3 3 Started"], _events);

        SceneObject.Destroy(invoker.SceneObject);
        _f.Host.RunFrame();
        Assert.Equal(0, chain.ListenerCount);
    }

    [Fact]
    public void Stat_upgrades_are_reported_until_the_invoker_goes()
    {
        var seen = new List<string>();
        // Kept in a variable because the finally block must remove the same delegate from the
        // static event.
        AnalyticsChannel.StatUpgradeEventHandler h = (g, id, i) => seen.Add($"{g} {id} {i}");
        AnalyticsChannel.StatUpgradeEvent += h;
        try
        {
            var invoker = Place(new AnalyticsInvoker_UpgradeEvents());
            StatUpgradeEventsChannel.InvokeUpgradeEvent("tools", "axe", 2);
            SceneObject.Destroy(invoker.SceneObject);
            _f.Host.RunFrame();
            // Raised after the invoker is gone: the level 3 upgrade must be missing from the list.
            StatUpgradeEventsChannel.InvokeUpgradeEvent("tools", "axe", 3);
            Assert.Equal(["tools axe 2"], seen);
        }
        finally { AnalyticsChannel.StatUpgradeEvent -= h; }
    }
}
