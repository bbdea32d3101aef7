/*
 * Covers what happens around a single tween's run: loops, delays, completion callbacks, and
 * sequences that place several tweens on one timeline. The fixture supplies Obj for a fresh
 * transform, Run to advance the host by some seconds and Near for tolerant comparison. Times
 * passed to Run add up within a test, so each expected value belongs to the total so far.
 * Sequences are built completely before the first Run, since they refuse additions once playing.
 */
using System.Numerics;
using Hexisle.Platform.Tweening;

namespace Hexisle.Platform.Tests.Tweening;

public sealed class LoopAndSequenceTests : TweenFixture
{
    /// <summary>
    /// At 0.6 s the second loop is 0.1 / 0.5 = 0.2 done: Restart shows 0.2, Yoyo 1 - 0.2 = 0.8, and
    /// Incremental 1 + 0.2 = 1.2. At the end Yoyo depends on parity: two loops finish at 0, three
    /// at 1.
    /// </summary>
    [Theory]
    // 0.5 s loops of x 0 -> 1, linear: sampled at 0.6 s (0.1 s into the second loop) and at the end.
    [InlineData(LoopMode.Restart, 3, 0.2f, 1f)]
    [InlineData(LoopMode.Yoyo, 2, 0.8f, 0f)]
    [InlineData(LoopMode.Yoyo, 3, 0.8f, 1f)]
    [InlineData(LoopMode.Incremental, 3, 1.2f, 3f)]
    public void Loops_restart_go_back_and_forth_or_add_up(LoopMode mode, int loops, float xAt06, float xAtEnd)
    {
        var t = Obj();
        int steps = 0, completes = 0;
        t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, mode)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Run(0.6f);
        Near(xAt06, t.LocalPosition.X);
        Assert.Equal(1, steps);
        // Runs 0.6 s past the end, so the counts below also show that no callback fires again
        // after completion.
        Run(0.5f * loops);
        Near(xAtEnd, t.LocalPosition.X);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_loops_run_until_completed_which_ends_the_current_loop()
    {
        var t = Obj();
        bool completed = false;
        // A loop count of -1 means no end, so OnComplete can only come from the explicit Complete
        // call.
        var tw = t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Yoyo).OnComplete(() => completed = true);
        Run(10.75f); // half way through the 22nd loop, on the way back
        Assert.True(tw.IsPlaying);
        // 10.75 / 0.5 = 21.5, hence 21 finished loops. The 22nd goes from 1 back to 0, which is
        // why Complete leaves X at 0 and not at the tween's target of 1.
        Assert.Equal(21, tw.CompletedLoops);
        Near(0.5f, t.LocalPosition.X, 0.02f);
        tw.Complete();
        Assert.True(completed);
        Assert.False(tw.IsActive);
        Near(0f, t.LocalPosition.X);
    }

    [Fact]
    public void Delay_waits_before_starting_and_start_values_are_taken_when_it_ends()
    {
        var t = Obj();
        int starts = 0;
        var tw = t.MoveLocalXTo(2f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => starts++);
        Run(0.4f);
        Assert.Equal(0, starts);
        // Moved while the delay is still running, so a start value captured at creation would be 0
        // and give 1 at the next check instead of 1.5.
        t.LocalPosition = new Vector3(1, 0, 0);
        Run(0.35f);
        Assert.Equal(1, starts);
        Near(1.5f, t.LocalPosition.X, 0.02f); // from 1, not 0
        // Elapsed leaves the delay out: 0.75 s have run, 0.5 of them waiting.
        Near(0.25f, tw.Elapsed, 0.02f);
        Run(0.3f);
        Near(2f, t.LocalPosition.X);
    }

    [Fact]
    public void Append_join_interval_and_callback_lay_out_the_timeline()
    {
        var a = Obj("a");
        var b = Obj("b");
        var log = new List<string>();
        // Join starts together with the tween appended before it. That gives a from 0 to 1, b from
        // 0 to 0.5, the interval until 1.5, the callback at 1.5 and the second move until 2.5.
        var seq = Tweens.Sequence()
            .Append(a.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear))
            .Join(b.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("callback"))
            .Append(a.MoveLocalXTo(3f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("second move")));
        seq.OnComplete(() => log.Add("sequence"));
        Assert.Equal(2.5f, seq.Duration, 5);

        Run(0.5f);
        Near(0.5f, a.LocalPosition.X);
        Near(1f, b.LocalPosition.X);
        Run(0.75f); // 1.25: in the interval
        Near(1f, a.LocalPosition.X);
        Assert.Empty(log);
        Run(0.75f); // 2.0: the second move starts from where the first ended
        Assert.Equal(new[] { "callback" }, log);
        // Half of the way from 1 to 3. Had the second move read its start when it was created, X
        // would be 1.5 here.
        Near(2f, a.LocalPosition.X, 0.02f);
        Run(0.55f);
        Near(3f, a.LocalPosition.X);
        // The order is part of the contract: a child's own completion is reported before that of
        // its sequence.
        Assert.Equal(new[] { "callback", "second move", "sequence" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Insert_prepend_and_prepend_interval_shift_the_timeline()
    {
        var a = Obj("a");
        var b = Obj("b");
        // Both prepends push everything already placed to the right, so the call order decides the
        // final times.
        var seq = Tweens.Sequence()
            .Insert(1f, a.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.5f)                                   // a now at 1.5 - 2.0
            .Prepend(b.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear)); // b at 0 - 0.5, a at 2.0 - 2.5
        Assert.Equal(2.5f, seq.Duration, 5);
        Run(0.25f);
        Near(0.5f, b.LocalPosition.X);
        Run(1.7f);
        // At 1.95 s a is still 0.05 s from its start, and the exact comparison shows that it has
        // not been written to.
        Assert.Equal(0f, a.LocalPosition.X);
        Run(0.3f);
        Near(0.5f, a.LocalPosition.X, 0.02f);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_at_every_loop()
    {
        float glimmer = 0f;
        int ends = 0;
        // One loop takes 1 s: half waiting, half sweeping from -1 to 1.
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(Tweens.Value(-1f, 1f, 0.5f, v => glimmer = v).SetEase(Ease.Linear))
            .AppendCallback(() => ends++)
            .SetLoops(-1);
        Run(0.25f);
        // glimmer was set to 0, not -1, so the setter has not been called before its tween is
        // reached.
        Assert.Equal(0f, glimmer); // not reached yet
        Run(0.5f);
        Near(0f, glimmer, 0.02f);
        Run(0.5f); // 1.25: second loop, waiting again from the start value
        // The rewind writes the start value back at the loop's beginning; otherwise the 1 from the
        // previous sweep would remain through the wait.
        Assert.Equal(-1f, glimmer);
        Assert.Equal(1, ends);
        Run(0.5f);
        Near(0f, glimmer, 0.02f);
        Run(1f);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Yoyo_and_eased_sequences_drive_their_tweens_through_eased_time()
    {
        var a = Obj("a");
        var b = Obj("b");
        Tweens.Sequence().Append(a.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear)).SetLoops(2, LoopMode.Yoyo);
        // The inner tween is linear, so the bend comes from the sequence alone: at 0.5 s InQuad
        // gives 0.25.
        Tweens.Sequence().Append(b.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        // A curve eases over its own key span: here 0 to 2, smooth at both ends.
        var c = Obj("c");
        c.MoveLocalXTo(1f, 1f).SetEase(AnimationCurve.EaseInOut(0f, 0f, 2f, 1f));
        Run(0.25f);
        // A quarter of the duration is curve time 0.5 of 2, where the smooth curve yields 3 *
        // 0.0625 - 2 * 0.015625 = 0.15625.
        Near(0.15625f, c.LocalPosition.X, 0.01f);
        Run(0.25f);
        Near(0.25f, b.LocalPosition.X, 0.01f);
        Run(1f);
        // At 1.5 s the yoyo is half way through its return loop.
        Near(0.5f, a.LocalPosition.X, 0.02f);
        Run(0.55f);
        Near(0f, a.LocalPosition.X);
        Near(1f, b.LocalPosition.X);
    }

    [Fact]
    public void Nested_sequences_are_driven_by_the_outer_one()
    {
        var a = Obj("a");
        var log = new List<string>();
        var inner = Tweens.Sequence()
            .Append(a.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("inner callback"))
            .Append(a.MoveLocalYTo(1f, 0.5f).SetEase(Ease.Linear));
        inner.OnComplete(() => log.Add("inner"));
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).OnComplete(() => log.Add("outer"));
        // The inner sequence counts with its full length: 0.5 s of waiting plus 1 s.
        Assert.Equal(1.5f, outer.Duration, 5);
        Run(0.75f);
        Near(new Vector3(0.5f, 0, 0), a.LocalPosition, 0.02f);
        // A tween inside a sequence cannot be controlled on its own.
        inner.Kill();
        inner.Pause();
        // Kill and Pause above must have had no effect, as inner still has to reach (1, 1, 0) and
        // report its completion before outer.
        Run(0.85f);
        Near(new Vector3(1, 1, 0), a.LocalPosition);
        Assert.Equal(new[] { "inner callback", "inner", "outer" }, log);
    }

    [Fact]
    public void A_sequence_only_takes_fresh_tweens_before_it_plays()
    {
        var t = Obj();
        var seq = Tweens.Sequence().Append(t.MoveLocalXTo(1f, 1f));
        var running = t.MoveLocalYTo(1f, 1f);
        var dead = t.ScaleTo(2f, 1f);
        dead.Kill();
        // One frame lets seq and running start; until then they would still count as fresh.
        Host.RunFrame();
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(running));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(dead));
        // The tween passed is fresh, so the refusal is about the sequence. Its exception type
        // differs from that for an unsuitable tween.
        Assert.Throws<InvalidOperationException>(() => seq.Append(t.ScaleTo(3f, 1f)));
        var other = Tweens.Sequence();
        var inOther = t.ScaleTo(4f, 1f);
        other.Append(inOther);
        // inOther has never played, but it already belongs to a sequence and cannot have two.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Join(inOther));
    }
}
