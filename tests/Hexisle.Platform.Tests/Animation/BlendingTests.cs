/*
 * Checks how animated values combine with each other and with what gameplay writes to the same
 * transforms. A test builds a rig and a graph, attaches an animator, advances the Host by frames
 * or seconds, and then reads the transforms back. TwoLayers supplies a graph of two stacked
 * layers, and Mover plays the part of gameplay code by writing a position during update. Where a
 * blend is measured, the clips hold a constant pose, so the expected result can be worked out by
 * hand.
 */
using System.Numerics;
using Hexisle.Platform.Animation;

namespace Hexisle.Platform.Tests.Animation;

public sealed class BlendingTests : AnimatorFixture
{
    /// <summary>Moves a part in update, as gameplay code would.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Must be set before the first update, since OnUpdate dereferences it without a check.
        /// </summary>
        public Transform? Target;
        public Vector3 Position;
        /// <summary>
        /// Writes the whole vector, including an axis that a clip also drives, so a test can see
        /// which axes the animator overwrites afterwards.
        /// </summary>
        protected internal override void OnUpdate() => Target!.LocalPosition = Position;
    }

    /// <summary>
    /// A null clip gives a state that drives nothing, which lets a test leave one of the two layers
    /// silent.
    /// </summary>
    private static AnimationGraph TwoLayers(MotionClip? baseClip, MotionClip? upperClip, float upperWeight)
    {
        var g = new AnimationGraph("two");
        g.AddLayer("Base").AddState("S", baseClip);
        g.AddLayer("Upper", upperWeight).AddState("S", upperClip);
        return g;
    }

    /// <summary>
    /// The expected X is 10 + (30 - 10) * weight, so 0.25 gives 10 + 5 = 15. At 0 the lower layer
    /// shows unchanged, and at 1 the upper one replaces it.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 15f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 30f)]
    public void An_upper_layer_blends_over_the_one_below_by_its_weight(float weight, float expectedX)
    {
        var rig = Rig();
        var a = Animate(rig, TwoLayers(HoldX("Body", 10f), HoldX("Body", 30f), 1f));
        // The graph sets this weight to 1, so the results for the smaller weights must come from
        // the value set on the animator.
        a.SetLayerWeight(1, weight);
        Host.RunFrame();
        Near(expectedX, Part(rig, "Body").LocalPosition.X);
        Assert.Equal(weight, a.GetLayerWeight(1));
    }

    [Fact]
    public void A_layer_over_an_unanimated_part_blends_from_its_rest_pose_and_gives_it_back_at_weight_zero()
    {
        var rig = Rig();
        var arm = Part(rig, "Body/ArmR");
        var rest = arm.LocalRotation;
        // Just the X curve is non-zero, so the angle from rest is 90 degrees times the layer
        // weight: 45 at weight 0.5.
        var raised = new MotionClip("raise", 1f).Track("Body/ArmR", TrackProperty.LocalRotation,
            AnimationCurve.Constant(0f, 1f, -90f), AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Constant(0f, 1f, 0f));
        var a = Animate(rig, TwoLayers(null, raised, 0.5f));

        // Several frames are needed here. Blending from the previous frame's result instead of the
        // rest pose would pass the first check and then climb from 45 to 67.5 and 78.75.
        for (int i = 0; i < 5; i++)
        {
            Host.RunFrame();
            Near(45f, Rotations.Angle(rest, arm.LocalRotation), 0.05f);   // steady, not creeping toward the clip
        }
        a.SetLayerWeight(1, 1f);
        Host.RunFrame();
        Near(90f, Rotations.Angle(rest, arm.LocalRotation), 0.05f);
        a.SetLayerWeight(1, 0f);
        Host.RunFrame();
        Near(0f, Rotations.Angle(rest, arm.LocalRotation), 0.05f);
    }

    [Fact]
    public void Gameplay_moves_survive_on_parts_and_axes_that_no_track_drives()
    {
        var rig = Rig();
        var body = Part(rig, "Body");
        var leg = Part(rig, "Body/LegL");
        var bob = ProceduralClips.IdleBob("Body", height: 0.5f, length: 2f);
        Animate(rig, TwoLayers(bob, null, 0f));
        // The Y of 7 lies far above the bob's height of 0.5, so an update value that leaked
        // through would fail the range check below, while X and Z must arrive exactly.
        var bodyMover = rig.AddComponent(new Mover { Target = body, Position = new Vector3(3f, 7f, 4f) });
        rig.AddComponent(new Mover { Target = leg, Position = new Vector3(-1f, 2f, 0f) });

        Host.RunSeconds(0.5f);
        Assert.Equal(3f, body.LocalPosition.X);
        Assert.Equal(4f, body.LocalPosition.Z);
        Assert.InRange(body.LocalPosition.Y, 0.05f, 0.5f);   // the bob's Y wins over what update wrote
        Assert.Equal(new Vector3(-1f, 2f, 0f), leg.LocalPosition);

        // A second position shows that the undriven axes follow gameplay from frame to frame and
        // are not pinned to the values first seen.
        bodyMover.Position = new Vector3(5f, 7f, 6f);
        Host.RunFrame();
        Assert.Equal(5f, body.LocalPosition.X);
        Assert.Equal(6f, body.LocalPosition.Z);
    }

    [Fact]
    public void A_once_clip_lets_go_at_its_end_while_a_held_one_keeps_its_last_pose()
    {
        var rigOnce = Rig("once");
        var rigHold = Rig("hold");
        var slide = AnimationCurve.Linear(0f, 0f, 0.5f, 2f);
        var once = new MotionClip("once", 0.5f, ClipWrap.Once).Track("Body", TrackProperty.LocalPosition, slide);
        var hold = new MotionClip("hold", 0.5f, ClipWrap.Hold).Track("Body", TrackProperty.LocalPosition, slide);
        var gOnce = new AnimationGraph("o");
        gOnce.AddLayer("Base").AddState("S", once);
        var gHold = new AnimationGraph("h");
        gHold.AddLayer("Base").AddState("S", hold);
        // Placed before the animator first runs, so -5 is the pose to give back. It differs from
        // the clip's start of 0 and end of 2, so neither can be mistaken for it.
        Part(rigOnce, "Body").LocalPosition = new Vector3(-5f, 0f, 0f);
        Animate(rigOnce, gOnce);
        Animate(rigHold, gHold);

        // Halfway through the 0.5 second slide from 0 to 2, X is 1. The further second below takes
        // both clips well past their end.
        Host.RunSeconds(0.25f);
        Near(1f, Part(rigOnce, "Body").LocalPosition.X, 0.05f);
        Host.RunSeconds(1f);
        Near(-5f, Part(rigOnce, "Body").LocalPosition.X);
        Near(2f, Part(rigHold, "Body").LocalPosition.X);
    }

    [Fact]
    public void An_active_track_switches_a_part_on_and_off()
    {
        var rig = Rig();
        var tool = Part(rig, "Body/ArmR/Tool").SceneObject;
        // The infinite tangents turn the curve into steps: it stays at 1 until 0.5 seconds, then
        // drops to 0 with no slope between.
        var flag = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 0f, float.PositiveInfinity, 0f), new Keyframe(1f, 0f));
        var g = new AnimationGraph("a");
        g.AddLayer("Base").AddState("S", new MotionClip("blink", 1f).Track("Body/ArmR/Tool", TrackProperty.Active, flag));
        Animate(rig, g);

        // The clip is sampled at 0.2, 0.7 and 1.2 seconds. The last one has looped round to 0.2,
        // so the part must be switched on again after having been off.
        Host.RunSeconds(0.2f);
        Assert.True(tool.ActiveSelf);
        Host.RunSeconds(0.5f);
        Assert.False(tool.ActiveSelf);
        Host.RunSeconds(0.5f);
        Assert.True(tool.ActiveSelf);
    }

    [Fact]
    public void A_track_whose_part_is_missing_is_told_once_and_the_rest_still_play()
    {
        var rig = Rig();
        var clip = HoldX("Body", 2f).Track("Body/Tail", TrackProperty.LocalScale, AnimationCurve.Constant(0f, 1f, 3f));
        var g = new AnimationGraph("m");
        g.AddLayer("Base").AddState("S", clip);
        Animate(rig, g);
        // Three frames, so that a warning repeated per frame would break the Single check.
        Host.RunFrames(3);
        Assert.Equal(2f, Part(rig, "Body").LocalPosition.X);
        Assert.Single(Logs.Warnings, w => w.Contains("animates 'Body/Tail', which is not below 'Rig'", StringComparison.Ordinal));
    }
}
