/*
 * Plays the procedural chop swing on an upper layer and checks how often it strikes and where in
 * the swing the strike falls. Chopper builds the graph, rig and probe and starts the swing; the
 * tests then advance the Host and read the probe's hit count.
 */
using Hexisle.Platform.Animation;

namespace Hexisle.Platform.Tests.Animation;

public sealed class ChopSwingTests : AnimatorFixture
{
    private (Animator Animator, StepProbe Probe) Chopper(float length, float speed, float impactAt = 0.6f)
    {
        var g = new AnimationGraph("chop").Bool("chopAxe");
        g.AddLayer("Base").AddState("Idle");
        var hands = g.AddLayer("Hands", 1f);
        hands.AddState("Empty");
        hands.AddState("Chop", ProceduralClips.ChopSwing("Body/ArmR", "CallHitAxe", length, impactAt), speed);
        // With no fade, and with the bool set before a frame has run, swing timing starts at the
        // first frame.
        hands.AddAnyTransition("Chop", 0f, TransitionCondition.IsTrue("chopAxe"));
        var rig = Rig();
        var probe = rig.AddComponent<StepProbe>();
        var a = Animate(rig, g);
        a.SetBool("chopAxe", true);
        return (a, probe);
    }

    /// <summary>
    /// Strikes are length / speed seconds apart: 0.5 at speed 2 gives 12 * 2 / 0.5 = 48. One fewer
    /// is accepted because the last swing may end before its impact.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.2f, 0.75f)]
    public void Strikes_come_at_one_per_clip_length_times_speed(float length, float speed)
    {
        var (_, probe) = Chopper(length, speed);
        Host.RunSeconds(12f);
        float expected = 12f * speed / length;
        Assert.InRange(probe.Hits, MathF.Floor(expected) - 1, MathF.Ceiling(expected));
    }

    [Fact]
    public void The_impact_event_fires_as_the_tool_reaches_its_lowest_point()
    {
        var (a, probe) = Chopper(0.8f, 1f, impactAt: 0.6f);
        var tip = Part(a.SceneObject, "Body/ArmR/Tool");
        int hitFrame = -1, lowestFrame = -1;
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 48; frame++)   // one swing at 60 frames a second
        {
            int before = probe.Hits;
            Host.RunFrame();
            if (probe.Hits > before && hitFrame < 0) hitFrame = frame;
            float y = tip.Position.Y;
            if (y < lowest) { lowest = y; lowestFrame = frame; }
        }
        Assert.Equal(1, probe.Hits);
        // Impact is due at 0.48 seconds, or frame 28.8, so one frame of tolerance covers rounding.
        Near(0.6f * 0.8f * 60f, hitFrame, 1f);
        Assert.InRange(lowestFrame, hitFrame - 1, hitFrame + 1);
    }
}
