/*
 * Checks when clip events fire, which component receives them, and what happens when playback is
 * disabled, switched or interrupted by an exception. Event times are fractions of the clip's
 * length, so 0.5 in a clip of 0.1 seconds falls at 0.05 seconds. Tests attach a StepProbe that
 * records the calls it gets, advance a host, and compare the record with the crossings worked out
 * by hand. Some create their own HeadlessHost with long frames, so that one frame steps over
 * several events.
 */
using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Animation;

public sealed class ClipEventTests : AnimatorFixture
{
    /// <summary>
    /// The word travels as the event's string argument and turns up in the probe's Calls, so a test
    /// can tell events to the same method apart.
    /// </summary>
    private static ClipEvent At(float time, string word) => new(time, "Mark") { StringArg = word };

    private (Animator Animator, StepProbe Probe) Play(AnimationGraph g)
    {
        var rig = Rig();
        var probe = rig.AddComponent<StepProbe>();
        return (Animate(rig, g), probe);
    }

    /// <summary>
    /// The clip lasts 0.5 seconds. In 2.1 seconds, loops start at 0, 0.5, 1, 1.5 and 2, which makes
    /// 5, while middles and ends are crossed 4 times. The extra 0.1 keeps the run from stopping
    /// right on a loop boundary, where rounding would decide the count.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]      // at the start of each loop, the very first one included
    [InlineData(0.5f, 4)]
    [InlineData(1f, 4)]      // the end of each finished loop
    public void An_event_fires_once_each_time_playback_crosses_it(float time, int expected)
    {
        var (_, probe) = Play(OneClip(0.5f, At(time, "e")));
        Host.RunSeconds(2.1f);
        Assert.Equal(expected, probe.Calls.Count);
    }

    [Fact]
    public void A_frame_that_wraps_a_loop_fires_the_end_and_the_start_of_the_clip_in_order()
    {
        using var host = new HeadlessHost(1, 0.3f);
        var (_, probe) = Play(OneClip(1f, At(0.95f, "late"), At(0.05f, "early")));
        host.RunFrames(3);                  // 0 -> 0.9: only "early"
        Assert.Equal(new[] { "early" }, probe.Calls);
        host.RunFrame();                    // 0.9 -> 1.2
        // Within the wrapping frame, "late" must come before "early". Ordering that frame's events
        // by their time in the clip would reverse them.
        Assert.Equal(new[] { "early", "late", "early" }, probe.Calls);
    }

    [Fact]
    public void A_long_frame_fires_every_crossing_it_steps_over()
    {
        using var host = new HeadlessHost(1, 1f / 3f);
        var (_, probe) = Play(OneClip(0.1f, At(0.5f, "e")));
        host.RunFrame();
        Assert.Equal(3, probe.Calls.Count);  // 0.05, 0.15, 0.25 within the first third of a second
        host.RunFrames(2);
        // One second has now passed, with crossings at 0.05, 0.15 and so on up to 0.95. A total of
        // 10 shows that none was lost or fired twice where frames meet.
        Assert.Equal(10, probe.Calls.Count);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void A_layer_at_weight_zero_fires_only_when_told_to(bool eventsAtZeroWeight, int expected)
    {
        var g = OneClip(1f);
        var hands = g.AddLayer("Hands", 0f);
        hands.EventsAtZeroWeight = eventsAtZeroWeight;
        // The event falls at 0.25 seconds of a 0.5 second loop, so 2.1 seconds cross it at 0.25,
        // 0.75, 1.25 and 1.75.
        hands.AddState("Chop", new MotionClip("chop", 0.5f).Event(0.5f, "CallHitAxe"));
        var (_, probe) = Play(g);
        Host.RunSeconds(2.1f);
        Assert.Equal(expected, probe.Hits);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_fires_nothing_until_enabled_again()
    {
        var g = new AnimationGraph("walk");
        g.AddLayer("Base").AddState("Walk", ProceduralClips.WalkCycle("Body/LegL", "Body/LegR", length: 0.6f));
        var (a, probe) = Play(g);
        var leg = Part(a.SceneObject, "Body/LegL");
        Host.RunSeconds(0.4f);
        Assert.Equal(new[] { "L", "R" }, probe.Calls);
        var pose = leg.LocalRotation;

        a.Enabled = false;
        Host.RunSeconds(2f);
        Assert.Equal(2, probe.Calls.Count);
        Assert.Equal(pose, leg.LocalRotation);

        // Playback goes on from 0.4 seconds, not from where it would have been after the pause.
        // Another 0.3 seconds crosses the loop end at 0.6 and adds a single "L".
        a.Enabled = true;
        Host.RunSeconds(0.3f);
        Assert.Equal(new[] { "L", "R", "L" }, probe.Calls);
        Assert.NotEqual(pose, leg.LocalRotation);
    }

    [Fact]
    public void Events_reach_only_bindable_methods_on_live_components_and_carry_their_argument()
    {
        var clip = new MotionClip("calls", 1f)
            .Event(At(0.1f, "hello"))
            .Event(new ClipEvent(0.2f, "Amount") { FloatArg = 2.5f })
            .Event(new ClipEvent(0.3f, "Count") { IntArg = 7 })
            .Event(0.4f, "Secret")
            .Event(0.5f, "Nobody");
        var g = new AnimationGraph("b");
        g.AddLayer("Base").AddState("S", clip);
        var rig = Rig();
        // Component order matters here: the impostor and the disabled probe both come before the
        // live probe, so a search that took the first candidate would pick the wrong one.
        var impostor = rig.AddComponent<Impostor>();
        var off = rig.AddComponent<StepProbe>();
        off.Enabled = false;
        var probe = rig.AddComponent<StepProbe>();
        Animate(rig, g);

        Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "hello", "amount", "count" }, probe.Calls);
        Assert.Equal(2.5f, probe.LastAmount);
        Assert.Equal(7, probe.LastCount);
        Assert.Equal(0, impostor.Marks);
        Assert.Empty(off.Calls);
        // The two failures are worded differently: a method that exists without the attribute is
        // named with its type, while a missing one is reported against the object.
        Assert.Contains(Logs.Warnings, w => w.Contains("event 'Secret' of clip 'calls' has no receiver: StepProbe.Secret is not marked [Bindable]", StringComparison.Ordinal));
        Assert.Contains(Logs.Warnings, w => w.Contains("event 'Nobody' of clip 'calls' has no receiver: no component on 'Rig' has a public [Bindable] method 'Nobody'", StringComparison.Ordinal));

        // The receiver found first goes away: the next live one takes over; warnings are not repeated.
        probe.Enabled = false;
        off.Enabled = true;
        // This second runs from 0.6 to 1.6, so it crosses the five events once more, including the
        // two without a receiver.
        Host.RunSeconds(1f);
        Assert.Equal(new[] { "hello", "amount", "count" }, off.Calls);
        Assert.Equal(2, Logs.Warnings.Count());
    }

    [Fact]
    public void An_event_that_switches_state_stops_the_rest_of_its_clip_for_that_pass()
    {
        var intro = new MotionClip("intro", 1f).Event(0.3f, "GoOutro").Event(0.31f, "LeftStep");
        var g = new AnimationGraph("clouds");
        var l = g.AddLayer("Base");
        l.AddState("Idle");
        l.AddState("Cloud_Intro", intro);
        l.AddState("Cloud_Outro");
        // A half second frame covers both 0.3 and 0.31, so the state switch happens while
        // "LeftStep" is still waiting in the same pass.
        using var host = new HeadlessHost(1, 0.5f);
        var rig = Rig();
        var probe = rig.AddComponent<StepProbe>();
        var a = Animate(rig, g);
        rig.AddComponent(new Switcher { Animator = a });
        a.Play("Cloud_Intro");
        host.RunFrame();
        Assert.True(a.IsInState("Cloud_Outro"));
        Assert.Empty(probe.Calls);
    }

    public sealed class Switcher : Component
    {
        public Animator? Animator;
        /// <summary>
        /// Runs from inside event dispatch, so Play changes the state while the animator is still
        /// working through the old clip's events.
        /// </summary>
        [Bindable] public void GoOutro() => Animator!.Play("Cloud_Outro");
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_later_events_still_fire()
    {
        var clip = new MotionClip("t", 1f).Event(0.2f, "Boom").Event(0.4f, "LeftStep");
        var g = new AnimationGraph("t");
        g.AddLayer("Base").AddState("S", clip);
        var rig = Rig();
        rig.AddComponent<Bomb>();
        var probe = rig.AddComponent<StepProbe>();
        Animate(rig, g);
        // Long enough to pass both events but too short to loop, so "Boom" throws once and a
        // single error is expected.
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "L" }, probe.Calls);
        Assert.Single(Logs.Errors, e => e.Contains("animation event Boom of clip 't'", StringComparison.Ordinal));
    }

    public sealed class Bomb : Component
    {
        [Bindable] public void Boom() => throw new InvalidOperationException("boom");
    }
}
