/*
 * Exercises tween handles from the outside: how they are killed, completed, paused, restarted,
 * reused and pooled. The tests start tweens on scene objects made by Obj, advance the headless
 * host with Run, then check the transforms, the handle's state, the order in which callbacks were
 * recorded, and the captured logs. Timings are chosen so that a check falls clearly inside or
 * clearly after a tween, which keeps it independent of the exact frame in which the tween ends.
 * The later tests shrink or enlarge the pools through the fixture's System before starting tweens,
 * because growth and reuse depend on that capacity.
 */
using System.Numerics;
using Hexisle.Platform.Tweening;

namespace Hexisle.Platform.Tests.Tweening;

public sealed class TweenControlTests : TweenFixture
{
    [Theory]
    [InlineData(false, 0.5f, new[] { "kill" })]
    [InlineData(true, 1f, new[] { "complete", "kill" })]
    public void Kill_with_or_without_completing(bool complete, float expectedX, string[] expectedCalls)
    {
        // Linear easing makes x equal the elapsed share, so half a second of a one-second move
        // leaves 0.5. A plain kill freezes that value, while kill with completion jumps to the end
        // value 1 and runs the completion callback before the kill callback.
        var t = Obj();
        var calls = new List<string>();
        var tw = t.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        Run(0.5f);
        tw.Kill(complete);
        Assert.False(tw.IsActive);
        // A tween that was still running would reach 1 in this extra second, so an unchanged 0.5
        // proves that the kill stopped it.
        Run(1f);
        Near(expectedX, t.LocalPosition.X);
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Finishing_runs_completion_then_kill_callbacks_and_callbacks_add_up()
    {
        var t = Obj();
        var calls = new List<string>();
        t.MoveLocalXTo(1f, 0.2f)
            .OnComplete(() => calls.Add("complete 1")).OnKill(() => calls.Add("kill"))
            .OnComplete(() => calls.Add("complete 2"));
        // Longer than the 0.2 s tween, so it ends by itself. Both completion callbacks run in the
        // order added, and the kill callback comes last although it was registered between them.
        Run(0.3f);
        Assert.Equal(new[] { "complete 1", "complete 2", "kill" }, calls);
    }

    [Fact]
    public void Kill_by_target_reaches_only_that_targets_tweens()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.MoveLocalXTo(1f, 1f);
        a.ScaleTo(2f, 1f);
        var bt = b.MoveLocalXTo(1f, 1f);
        Run(0.2f);
        // The return value counts the tweens killed: the move and the scale of a, not the move of
        // b. Completing them puts a at its end values although just 0.2 s of 1 s has been played.
        Assert.Equal(2, a.KillTweens(complete: true));
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.LocalScale);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(bt.IsPlaying);
        // Both tweens of a are already gone, so a second kill finds none and returns 0.
        Assert.Equal(0, Tweens.Kill(a));
    }

    /// <summary>
    /// Gives a getter and setter tween a plain float to drive, and an owner that can be destroyed
    /// during the tween.
    /// </summary>
    private sealed class Holder : Component { public float Value; }

    [Fact]
    public void A_destroyed_target_stops_its_tween_without_completing_and_without_errors()
    {
        var t = Obj("moving");
        var holder = new SceneObject("holder").AddComponent<Holder>();
        var calls = new List<string>();
        var move = t.MoveLocalXTo(1f, 1f).OnComplete(() => calls.Add("move complete")).OnKill(() => calls.Add("move kill"));
        // The two delegates don't tell the tween whose value they change. SetTarget ties it to
        // holder, so that destroying holder ends it.
        var value = Tweens.To(() => holder.Value, v => holder.Value = v, 1f, 1f).SetTarget(holder)
            .OnKill(() => calls.Add("value kill"));
        // The interval ends at 0.2 s, so after 0.3 s the sequence is inside its scale step when
        // that step's target is destroyed. Losing a child's target has to end the whole sequence.
        var seq = Tweens.Sequence().AppendInterval(0.2f).Append(Obj("in sequence").ScaleTo(0f, 1f));
        seq.OnComplete(() => calls.Add("sequence complete")).OnKill(() => calls.Add("sequence kill"));
        Run(0.3f);
        SceneObject.Destroy(t.SceneObject);
        SceneObject.Destroy(holder);
        SceneObject.Destroy(Host.World.FindObject("in sequence"));
        // The tweens find their targets gone while these frames run. The expected list holds kill
        // callbacks alone, in the order the tweens were started; a completion entry would mean a
        // destroyed target was treated as a finished tween.
        Run(0.1f);
        Assert.False(move.IsActive);
        Assert.False(value.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(new[] { "move kill", "value kill", "sequence kill" }, calls);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Real_time_tweens_play_while_the_game_is_stopped()
    {
        var a = Obj("a");
        var b = Obj("b");
        Time.TimeScale = 0f;
        // The tween of b has the same length but follows scaled time, so it acts as the control:
        // with a time scale of 0 it must stay at its start.
        a.MoveLocalXTo(1f, 0.5f).SetRealTime();
        b.MoveLocalXTo(1f, 0.5f);
        Run(0.6f);
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.Equal(0f, b.LocalPosition.X);
    }

    [Fact]
    public void Pause_play_and_restart_keep_the_first_start_values()
    {
        var t = Obj();
        t.LocalScale = new Vector3(2, 2, 2);
        // The kept punch of a display: made paused, replayed on demand.
        var punch = t.PunchScale(new Vector3(1, 1, 1), 0.5f).SetAutoKill(false).Pause();
        // Without the pause, 0.2 s of a 0.5 s punch would already have changed the scale.
        Run(0.2f);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        // Restart also sets a paused tween playing; no separate Play call is needed.
        punch.Restart();
        Run(0.2f);
        Assert.NotEqual(new Vector3(2, 2, 2), t.LocalScale);
        punch.Restart(); // mid-punch: springs back to the rest taken the first time, not to the current scale
        Run(0.6f);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        // With auto-kill off, a finished tween stops playing but its handle stays active, which is
        // what allows it to be restarted later.
        Assert.True(punch.IsActive);
        Assert.False(punch.IsPlaying);

        var move = t.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        move.Pause();
        // Time spent paused must not count: 0.5 s played before the pause and 0.25 s after it give
        // x = 0.75, whatever the length of the pause.
        Run(0.5f);
        Near(0.5f, t.LocalPosition.X);
        move.Play();
        Run(0.25f);
        Near(0.75f, t.LocalPosition.X);
    }

    [Fact]
    public void Callbacks_may_start_kill_and_restart_tweens()
    {
        var t = Obj();
        var other = Obj("other");
        // Lasts 2 s, so at 0.35 s it can be inactive only because the callback below killed it.
        var victim = other.MoveLocalXTo(5f, 2f);
        int selfKills = 0, restarts = 0;
        // Declared before it is assigned because the lambda captures the variable and reads the
        // handle when it runs. The tween then kills itself from inside its own update, and its
        // kill callback must still run once.
        Tween self = default;
        self = Tweens.Value(0f, 1f, 1f, _ => self.Kill()).OnKill(() => selfKills++);
        Tween again = default;
        again = t.ScaleTo(3f, 0.2f).OnComplete(() =>
        {
            // Restarts after the first completion and not after the second. The 0.2 s scale is
            // therefore in its second run at 0.35 s, and finished for good by 0.7 s with a count
            // of 2.
            if (restarts++ == 0) again.Restart();
        });
        t.MoveLocalXTo(1f, 0.3f).OnComplete(() =>
        {
            victim.Kill();
            t.MoveLocalYTo(1f, 0.3f).SetEase(Ease.Linear);
        });
        Run(0.35f);
        Assert.Equal(1, selfKills);
        Assert.False(victim.IsActive);
        Assert.Equal(1, restarts);
        Assert.True(again.IsPlaying);
        // The y move starts when the x move completes at about 0.3 s and takes another 0.3 s, so a
        // total of 0.7 s covers both.
        Run(0.35f);
        Assert.Equal(2, restarts);
        Assert.False(again.IsActive);
        Near(new Vector3(1, 1, 0), t.LocalPosition);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        var t = Obj();
        bool completed = false;
        // The update callback throws while the tween runs, yet the tween must reach its end and
        // call the completion callback.
        t.MoveLocalXTo(1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
        Run(0.3f);
        Assert.True(completed);
        Assert.Contains(Logs.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Going_past_a_capacity_grows_it_with_a_warning()
    {
        System.SetCapacities(2, 1);
        var t = Obj();
        // ToList runs the query at once; a lazy one would start the tweens when it was read, and
        // again on each further reading.
        var tweens = Enumerable.Range(0, 3).Select(i => t.MoveLocalXTo(i, 0.1f)).ToList();
        var seqs = Enumerable.Range(0, 2).Select(_ => Tweens.Sequence().AppendInterval(0.1f)).ToList();
        // One warning for each pool: the third tween doubles its capacity from 2 to 4, the second
        // sequence from 1 to 2.
        Assert.Equal(2, Logs.Warnings.Count());
        Assert.Contains(Logs.Warnings, w => w.Contains("capacity grows to 4", StringComparison.Ordinal));
        Assert.Equal(4, System.TweenCapacity);
        Assert.Equal(2, System.SequenceCapacity);
        Assert.All(tweens, tw => Assert.True(tw.IsPlaying));
        Run(0.2f);
        Assert.All(seqs, s => Assert.False(s.IsActive));
        Assert.Equal(0, System.TweensInUse);
    }

    [Fact]
    public void A_reused_tween_object_is_out_of_reach_of_old_handles()
    {
        // With room for one tween, the next one has to take over the same core object, provided
        // the old one has been given back.
        System.SetCapacities(1, 1);
        var t = Obj();
        var old = t.MoveLocalXTo(5f, 1f);
        old.Kill();
        // A frame passes between the kill and the new tween so that the killed core is free again.
        Host.RunFrame();
        var fresh = t.MoveLocalYTo(1f, 0.5f).SetEase(Ease.Linear);
        // Equality of handles must therefore rest on more than the core they share.
        Assert.Same(old.Core, fresh.Core);
        Assert.NotEqual(old, fresh);
        // Calls through the old handle must not reach the new tween. A pause would stop it, a
        // completing kill would end it at once, and three loops would stretch it to 1.5 s, past
        // the 0.6 s run below.
        old.Pause();
        old.Kill(complete: true);
        old.SetLoops(3);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsPlaying);
        Run(0.6f);
        Assert.Equal(new Vector3(0, 1, 0), t.LocalPosition);
        Assert.False(fresh.IsActive);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing_while_tweens_start_end_and_loop()
    {
        // Far more room than the tweens here need, so that a growing pool can't be the source of
        // an allocation.
        System.SetCapacities(256, 16);
        var targets = Enumerable.Range(0, 20).Select(i => Obj($"t{i}")).ToArray();
        foreach (var t in targets) t.MoveLocalYTo(1f, 0.3f).SetLoops(-1, LoopMode.Yoyo);
        Tweens.Sequence().Append(targets[0].ScaleTo(2f, 0.2f)).AppendInterval(0.1f).SetLoops(-1);
        int frame = 0;
        void Frame()
        {
            // One punch starts per frame and lasts about six frames, so tweens are being started
            // and ended throughout the measured stretch. Taking the targets in turn brings the
            // same one back after 20 frames.
            targets[frame++ % targets.Length].PunchScale(new Vector3(0.1f), 0.1f);
            Host.RunFrame();
        }
        // The warm-up second lets one-time costs, such as compiling methods and growing lists,
        // happen before the count starts.
        for (int i = 0; i < 60; i++) Frame();
        // Counts this thread's allocations, so work on other threads doesn't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
