/*
 * Checks direct control of playback: starting states by name, cross-fading, combining speeds,
 * ignoring the time scale, and a one-shot rise. Tests build a small graph, drive the animator
 * through its methods, advance the Host and compare the state, normalized time or body position.
 * Tolerances allow for time moving in whole frames.
 */
using System.Numerics;
using Hexisle.Platform.Animation;

namespace Hexisle.Platform.Tests.Animation;

public sealed class PlaybackTests : AnimatorFixture
{
    [Fact]
    public void Play_finds_a_state_by_name_on_any_layer_and_restarts_it_from_the_time_given()
    {
        var g = new AnimationGraph("clouds");
        g.AddLayer("Base").AddState("Idle");
        var clouds = g.AddLayer("Clouds");
        clouds.AddState("Hidden");
        clouds.AddState("Cloud_Intro", HoldX("Body", 1f, length: 2f));
        clouds.AddState("Cloud_Outro", HoldX("Body", 2f, length: 2f));
        var rig = Rig();
        var a = Animate(rig, g);

        // Without a layer argument the name is looked up across layers. The state is on layer 1,
        // so layer 0 must stay in "Idle".
        a.Play("Cloud_Intro");
        Assert.True(a.IsInState("Cloud_Intro", 1));
        Assert.False(a.IsInState("Cloud_Intro", 0));
        Assert.True(a.IsInState("Idle", 0));
        Host.RunSeconds(1f);
        Near(0.5f, a.NormalizedTime(1), 0.02f);
        Assert.Equal(1f, Part(rig, "Body").LocalPosition.X);

        // The state is already playing at about 0.5, so reading 0.75 before another frame runs
        // shows that Play restarts it at once.
        a.Play("Cloud_Intro", 1, 0.75f);
        Near(0.75f, a.NormalizedTime(1));
        a.Play("Cloud_Outro", 1);
        Host.RunFrame();
        Assert.Equal("Cloud_Outro", a.CurrentState(1));
        Assert.Equal(2f, Part(rig, "Body").LocalPosition.X);

        // Two different misses: a name found on no layer, and a name that exists on layer 0 but
        // not on the layer asked for. Neither may disturb the state now playing.
        a.Play("Cloud_Middle");
        a.Play("Idle", 1);
        Assert.True(a.IsInState("Cloud_Outro", 1));
        Assert.Equal(2, Logs.Warnings.Count());
        Assert.Contains(Logs.Warnings, w => w.Contains("has no state 'Idle' on layer 1", StringComparison.Ordinal));
    }

    [Fact]
    public void CrossFade_blends_out_the_state_it_leaves_over_the_duration()
    {
        var g = new AnimationGraph("f");
        var l = g.AddLayer("Base");
        l.AddState("A", HoldX("Body", 0f));
        l.AddState("B", HoldX("Body", 4f));
        var rig = Rig();
        var a = Animate(rig, g);
        Host.RunFrame();

        a.CrossFade("B", 0.5f);
        Assert.True(a.IsInState("B"));
        // Halfway through the fade, X is midway between 0 and 4. The next 0.3 seconds bring the
        // total to 0.55, past the fade's end.
        Host.RunSeconds(0.25f);
        Near(2f, Part(rig, "Body").LocalPosition.X, 0.1f);
        Host.RunSeconds(0.3f);
        Assert.False(a.IsInTransition());
        Assert.Equal(4f, Part(rig, "Body").LocalPosition.X);
    }

    [Fact]
    public void Speeds_of_the_animator_a_state_and_a_speed_parameter_multiply()
    {
        var g = new AnimationGraph("s").Float("Pace", 1f);
        var state = g.AddLayer("Base").AddState("Walk", HoldX("Body", 0f, length: 1f), speed: 2f);
        state.SpeedParameter = "Pace";
        var a = Animate(Rig(), g);
        a.Speed = 0.5f;
        a.SetFloat("Pace", 1.5f);
        // The rate is 0.5 * 2 * 1.5 = 1.5, so a clip of one second has played one and a half
        // times. Normalized time keeps counting past 1 instead of wrapping.
        Host.RunSeconds(1f);
        Near(1.5f, a.NormalizedTime(), 0.03f);

        // Zero is a valid speed that freezes playback where it stands, while a negative speed is
        // rejected.
        a.Speed = 0f;
        Host.RunSeconds(1f);
        Near(1.5f, a.NormalizedTime(), 0.03f);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Speed = -1f);
    }

    [Fact]
    public void Scaled_time_stops_with_the_time_scale_unless_the_animator_plays_in_real_time()
    {
        var scaled = Animate(Rig("scaled"), OneClip(1f));
        var real = Animate(Rig("real"), OneClip(1f));
        real.UnscaledTime = true;
        Time.TimeScale = 0f;
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, scaled.NormalizedTime());
        Near(0.5f, real.NormalizedTime(), 0.02f);
    }

    [Fact]
    public void A_tile_rises_from_below_when_unlocked_and_stays_up()
    {
        var g = new AnimationGraph("tile").Bool("Unlock");
        var l = g.AddLayer("Base");
        l.AddState("Locked");
        l.AddState("Rise", ProceduralClips.RiseFromBelow("Body", depth: 2f, length: 0.6f, restHeight: 0f));
        l.AddTransition("Locked", "Rise", 0f, TransitionCondition.IsTrue("Unlock"));
        var rig = Rig("Tile");
        var body = Part(rig, "Body");
        var a = Animate(rig, g);

        // The state "Locked" has no clip, so the body must stay untouched until the bool is set.
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        a.SetBool("Unlock", true);
        Host.RunFrame();
        Assert.True(body.LocalPosition.Y < -1.8f, $"starts below: {body.LocalPosition.Y}");
        float top = float.MinValue;
        // Sixty frames are one second, longer than the 0.6 second rise, so the loop sees the
        // overshoot and the body has settled by the end.
        for (int i = 0; i < 60; i++) { Host.RunFrame(); top = MathF.Max(top, body.LocalPosition.Y); }
        Assert.True(top > 0f, "overshoots a little");
        Near(0f, body.LocalPosition.Y);
    }
}
