/*
 * Checks how a ProgressTrigger fills, completes, cancels and resets as objects enter and leave its
 * trigger volume. The constructor puts a layer trigger and the progress component on one object,
 * then records raised events in _events and cancel values in _cancels. Tests bring in colliders
 * through Enter, advance the host, and compare the event order with the Progress value. With a 1 s
 * delay and 0.5 progress a second, an uninterrupted fill ends 3 s after entry.
 */
using static SimpleTrigger;

namespace Hexisle.Game.Tests.Presentation;

public sealed class ProgressTriggerTests : SceneFixture
{
    private readonly List<string> _events = new();
    private readonly List<float> _cancels = new();
    private readonly ProgressTrigger _progress;

    public ProgressTriggerTests()
    {
        var trigger = Volume(new SimpleTrigger { _triggerType = TriggerType.Layer });
        _progress = trigger.SceneObject.AddComponent(new ProgressTrigger { _delay = 1f, _progressPerSecond = 0.5f });
        _progress.OnProgressBegin += () => _events.Add("begin");
        _progress.OnProgressComplete += () => _events.Add("complete");
        _progress.OnProgressCancel += v => { _events.Add("cancel"); _cancels.Add(v); };
        // Keeps just the changes to exactly 0 or 1; the in-between values raised while filling
        // would make the exact event lists below unusable.
        _progress.OnProgressChange += v => { if (v is 0f or 1f) _events.Add($"change {v:0}"); };
        Host.RunFrame();
    }

    /// <summary>
    /// Places the visitor at the origin, inside the volume, and runs a frame because the entry is
    /// noticed when the host steps, not when the object is created.
    /// </summary>
    private SceneObject Enter(string name = "player")
    {
        var o = Visitor(name, Vector3.Zero);
        Host.RunFrame();
        Assert.True(_progress.IsTriggered);
        return o;
    }

    [Fact]
    public void Filling_starts_after_the_delay_and_completes_three_seconds_after_entry()
    {
        Enter();
        int frames = 0;
        Host.RunSeconds(0.95f);
        frames += Host.FramesFor(0.95f);
        Assert.Equal(0f, _progress.Progress);
        // The 400 frame cap makes a fill that never completes fail the range check below instead
        // of looping forever.
        while (!_events.Contains("complete") && frames < 400)
        {
            Host.RunFrame();
            frames++;
        }
        // 1 s of delay, then 2 s at 0.5 a second; the frame the delay runs out already fills.
        Assert.InRange(frames, 179, 181);
        Assert.Equal(new[] { "begin", "complete", "change 1" }, _events);
        Assert.Equal(1f, _progress.Progress);
    }

    [Fact]
    public void Leaving_cancels_with_the_progress_made_and_clears_it()
    {
        var player = Enter();
        Host.RunSeconds(2f);
        // Two seconds less the 1 s delay leave 1 s of filling at 0.5 a second, so 0.5. The
        // tolerance covers about two frames of 1/120 each.
        Assert.Equal(0.5f, _progress.Progress, 0.02f);
        _events.Clear();
        player.Transform.Position = new Vector3(50, 0, 0);
        Host.RunFrame();
        Assert.Equal(new[] { "cancel", "change 0" }, _events);
        Assert.Equal(0.5f, Assert.Single(_cancels), 0.02f);
        Assert.False(_progress.IsTriggered);
        Host.RunSeconds(3f);
        Assert.Equal(0f, _progress.Progress);
    }

    [Fact]
    public void Resetting_on_complete_cancels_from_the_value_before_completion_and_fills_again()
    {
        _progress.ResetOnComplete = true;
        Enter();
        Assert.True(Host.RunUntil(() => _events.Contains("complete"), 4f));
        Assert.Equal(new[] { "begin", "complete", "cancel", "change 0" }, _events);
        float cancelled = Assert.Single(_cancels);
        // At 60 frames a second one frame adds 0.5 / 60 = 1/120, so the last value before
        // completion lies within one such step below 1. The 1e-4 absorbs float rounding.
        Assert.InRange(cancelled, 1f - 1f / 120f - 1e-4f, 1f);
        Assert.True(cancelled < 1f);
        Assert.Equal(0f, _progress.Progress);

        // The visitor is still inside and the refill does not wait for the delay again: 0.5 s at
        // 0.5 a second gives 0.25.
        Host.RunSeconds(0.5f);
        Assert.Equal(0.25f, _progress.Progress, 0.02f);
        Assert.Equal("begin", _events[4]);
    }

    [Fact]
    public void Full_progress_without_reset_raises_nothing_more_while_the_object_stays()
    {
        Enter();
        Assert.True(Host.RunUntil(() => _events.Contains("complete"), 4f));
        Host.RunFrame();
        int count = _events.Count;
        Host.RunSeconds(2f);
        Assert.Equal(count, _events.Count);
        Assert.Equal(1f, _progress.Progress);
    }

    [Fact]
    public void A_second_object_entering_restarts_the_delay_but_keeps_the_progress()
    {
        Enter("first");
        Host.RunSeconds(1.5f);
        float before = _progress.Progress;
        // 1.5 s less the 1 s delay fills for 0.5 s, about 0.25.
        Assert.InRange(before, 0.2f, 0.3f);
        Enter("second");
        // 0.9 s stays within the restarted 1 s delay, so the value must hold. The next 0.6 s
        // brings the total to 1.5 s, about 0.5 s of which fills and adds 0.25.
        Host.RunSeconds(0.9f);
        Assert.Equal(before, _progress.Progress, 0.01f);
        Host.RunSeconds(0.6f);
        Assert.True(_progress.Progress > before + 0.2f);
    }

    [Fact]
    public void With_two_inside_the_progress_holds_until_the_last_one_leaves()
    {
        var first = Enter("first");
        var second = Enter("second");
        Host.RunSeconds(2f);
        float before = _progress.Progress;
        Assert.True(before > 0f);

        // Progress is near 0.5 here and gains about 0.25 in the next half second, so it is still
        // short of completion when the second object leaves.
        first.Transform.Position = new Vector3(50, 0, 0);
        Host.RunSeconds(0.5f);
        Assert.True(_progress.IsTriggered);
        Assert.True(_progress.Progress > before, $"{_progress.Progress} after one of two left");
        Assert.DoesNotContain("cancel", _events);

        second.Transform.Position = new Vector3(50, 0, 0);
        Host.RunFrame();
        Assert.False(_progress.IsTriggered);
        Assert.Equal(0f, _progress.Progress);
        Assert.Contains("cancel", _events);
    }
}
