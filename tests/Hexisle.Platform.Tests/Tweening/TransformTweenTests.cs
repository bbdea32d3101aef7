/*
 * Exercises the tweens that write to transforms, along with the generic getter and setter tweens
 * and those for fillable and fadeable components. Most tests set a rest pose, start a tween with
 * linear easing so that the halfway value is easy to work out, and compare after Run has advanced
 * the fixture's host. Punches and shakes have to come back to the rest pose and jumps to land on
 * their target, so those tests sample frame by frame or check both during and after the motion.
 */
using System.Numerics;
using Hexisle.Platform.Tweening;

namespace Hexisle.Platform.Tests.Tweening;

public sealed class TransformTweenTests : TweenFixture
{
    [Fact]
    public void Move_reaches_the_world_point_under_a_scaled_parent_and_is_halfway_at_half_time()
    {
        var parent = Obj("parent", new Vector3(10, 0, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0); // world (12, 0, 0)

        // The target is in world space. Under this parent it equals local (-5, 2, 0), since (0 -
        // 10) / 2 = -5, so the scale has to be divided out as well as the offset.
        child.MoveTo(new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Near(new Vector3(6, 2, 0), child.Position);
        Run(0.5f);
        Near(new Vector3(0, 4, 0), child.Position);
    }

    [Fact]
    public void Axis_moves_change_one_axis_and_leave_the_others_to_other_code()
    {
        var t = Obj();
        t.MoveLocalYTo(3f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // Stands in for other code writing X and Z in mid-tween. Y is passed back unchanged; a
        // tween that wrote the whole vector would wipe out the 7 and -2.
        t.LocalPosition = new Vector3(7, t.LocalPosition.Y, -2);
        Run(0.5f);
        Near(new Vector3(7, 3, -2), t.LocalPosition);

        t.ScaleYTo(0.5f, 0.2f);
        Run(0.25f);
        Near(new Vector3(1, 0.5f, 1), t.LocalScale);
    }

    [Fact]
    public void Relative_and_from_tweens_take_their_start_from_the_current_value()
    {
        var a = Obj("a", new Vector3(0, 2, 0));
        // The argument is an offset here, so Y ends at 2 - 1 = 1.
        a.MoveLocalTo(new Vector3(0, -1, 0), 0.5f).SetRelative();
        var b = Obj("b");
        // From swaps the ends: b starts at 5 and returns to the value it had at the call.
        b.MoveLocalTo(new Vector3(5, 0, 0), 0.5f).From();
        Near(new Vector3(5, 0, 0), b.LocalPosition); // jumps to the from value at once
        Run(0.6f);
        Near(new Vector3(0, 1, 0), a.LocalPosition);
        Near(Vector3.Zero, b.LocalPosition);
    }

    [Fact]
    public void Shortest_rotation_goes_the_short_way_round()
    {
        var t = Obj();
        t.RotateTo(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // 270 degrees is the same heading as -90, so half way is -45. Turning the long way would
        // show 135.
        Near(-45f, Yaw(t), 0.1f);
        Run(0.5f);
        Near(-90f, Yaw(t), 0.1f);
    }

    /// <summary>
    /// Expected yaws are wrapped. Row two runs from 90 to 450: 180 after a quarter, 270 or -90 at
    /// half, 450 or 90 at the end. Row three shows that the Add modes count from the current yaw
    /// without SetRelative: 90 + 112.5 = 202.5, or -157.5.
    /// </summary>
    [Theory]
    // mode, start yaw, euler argument, relative, (time, expected yaw) samples at 0.25 s, 0.5 s and the end
    [InlineData(RotationMode.FullTurn, 0f, 720f, false, 180f, 0f, 0f)]
    [InlineData(RotationMode.FullTurn, 90f, 360f, true, 180f, -90f, 90f)]
    [InlineData(RotationMode.AddLocalAxes, 90f, 450f, false, -157.5f, -45f, 180f)]
    [InlineData(RotationMode.AddWorldAxes, 0f, -360f, false, -90f, 180f, 0f)]
    public void Full_amount_rotations_turn_beyond_360_degrees(RotationMode mode, float startYaw, float amount, bool relative,
        float yawAtQuarter, float yawAtHalf, float yawAtEnd)
    {
        var t = Obj();
        t.LocalEulerAngles = new Vector3(0, startYaw, 0);
        var tw = t.RotateLocalTo(new Vector3(0, amount, 0), 1f, mode).SetEase(Ease.Linear);
        if (relative) tw.SetRelative();
        Run(0.25f);
        YawNear(yawAtQuarter, t);
        Run(0.25f);
        YawNear(yawAtHalf, t);
        Run(0.5f);
        YawNear(yawAtEnd, t);
    }

    /// <summary>
    /// Compares the wrapped difference, because 180 and -180 are the same heading and a plain
    /// subtraction would report 360.
    /// </summary>
    private static void YawNear(float expected, Transform t)
        => Assert.True(MathF.Abs(Maths.DeltaAngle(expected, Yaw(t))) < 0.2f, $"expected yaw {expected}, got {Yaw(t)}");

    [Fact]
    public void Quaternion_rotation_and_constrained_look_at_end_where_asked()
    {
        var a = Obj("a");
        var end = Rotations.FromEuler(30, 60, 0);
        a.RotateTo(end, 0.5f);
        var b = Obj("b");
        b.LocalEulerAngles = new Vector3(10, 0, 0);
        // The point lies 45 degrees above the horizon, so without the Y constraint the pitch of 10
        // would change too.
        b.TurnToFace(new Vector3(5, 5, 0), 0.5f, AxisConstraint.Y);
        Run(0.6f);
        Assert.True(Rotations.Angle(end, a.Rotation) < 0.1f);
        // Only the yaw turned: the object faces +X and keeps its pitch.
        Near(90f, Yaw(b), 0.2f);
        Near(10f, b.EulerAngles.X, 0.2f);
    }

    /// <summary>
    /// With elasticity 1 the scale swings back below rest; with 0 it may only return to it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_scale_peaks_at_the_punch_and_springs_back_to_rest(float elasticity)
    {
        var t = Obj();
        t.LocalScale = new Vector3(2, 2, 2);
        t.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f, vibrato: 3, elasticity: elasticity).SetEase(Ease.Linear);
        // Extremes are gathered every frame, since the peak falls at a moment the test does not
        // compute.
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            Host.RunFrame();
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
        }
        Near(2.5f, max, 0.01f);
        if (elasticity > 0f) Assert.True(min < 1.8f, $"min {min}");
        else Assert.True(min >= 2f - 1e-4f, $"min {min}");
        // Compared exactly: the punch has to finish on the stored rest value, not merely close to
        // it, or repeated punches would let the scale drift.
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
    }

    [Fact]
    public void Punch_position_and_rotation_return_to_rest()
    {
        var t = Obj("p", new Vector3(1, 2, 3));
        t.LocalEulerAngles = new Vector3(0, 45, 0);
        var rest = t.LocalRotation;
        t.PunchPosition(new Vector3(0, 1, 0), 0.5f, 5);
        t.PunchRotation(new Vector3(0, 0, 30), 0.5f, 5);
        // Looks in mid-punch first, so that a punch that does nothing cannot pass the return
        // checks below.
        Run(0.1f);
        Assert.NotEqual(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.True(Rotations.Angle(rest, t.LocalRotation) > 1f);
        Run(0.45f);
        Near(new Vector3(1, 2, 3), t.LocalPosition, 1e-5f);
        Assert.True(Rotations.Angle(rest, t.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Jump_ends_at_the_target_after_as_many_hops_as_asked_each_rising_by_the_power(int jumps)
    {
        var t = Obj("j", new Vector3(0, 1, 0));
        t.JumpTo(new Vector3(4, 1, 0), 2f, jumps, 1f).SetEase(Ease.Linear);
        var ys = new List<float>();
        for (int i = 0; i < 61; i++) { Host.RunFrame(); ys.Add(t.Position.Y); }
        int peaks = 0;
        // Needs a strict rise before but allows an equal value after, so a top shared by two
        // frames counts once: in 2.9, 3, 3, 2.9 only the first 3 qualifies. The loop skips both
        // ends, which lack a neighbour.
        for (int i = 1; i < ys.Count - 1; i++) if (ys[i] > ys[i - 1] && ys[i] >= ys[i + 1]) peaks++;
        Assert.Equal(jumps, peaks);
        // The base height 1 plus the power 2. The tolerance allows for a top that falls between
        // two frames.
        Near(3f, ys.Max(), 0.05f);
        Assert.Equal(new Vector3(4, 1, 0), t.Position);
    }

    [Fact]
    public void Local_jump_hops_in_the_parent_space()
    {
        var parent = Obj("parent", new Vector3(0, 10, 0));
        var t = new SceneObject("c", parent).Transform;
        t.LocalPosition = new Vector3(0, 0, 2);
        t.JumpLocalTo(Vector3.Zero, 1f, 1, 0.5f).SetEase(Ease.Linear);
        Run(0.25f);
        // Half way, Z has gone from 2 to 1 and the single hop is at its full height of 1, both
        // measured from the parent.
        Near(new Vector3(0, 1, 1), t.LocalPosition, 0.02f);
        Run(0.3f);
        Near(new Vector3(0, 10, 0), t.Position);
    }

    [Fact]
    public void Shakes_stay_within_the_strength_return_to_rest_and_follow_the_world_seed()
    {
        // Runs both shakes in a host of its own with the given seed and returns the offset at
        // frame 20, well inside the shake, as a fingerprint of the random sequence.
        Vector3 SampleShake(int seed, out float maxOffset, out Vector3 end)
        {
            using var host = new Hexisle.Platform.Hosting.HeadlessHost(seed);
            var t = new SceneObject("s").Transform;
            t.ShakePosition(1f, 0.5f, vibrato: 10);
            t.ShakeRotation(1f, 20f);
            maxOffset = 0f;
            Vector3 sample = default;
            for (int i = 0; i < 61; i++)
            {
                host.RunFrame();
                maxOffset = MathF.Max(maxOffset, t.LocalPosition.Length());
                if (i == 20) sample = t.LocalPosition;
            }
            end = t.LocalPosition;
            Assert.True(Rotations.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f);
            return sample;
        }

        var a = SampleShake(7, out float maxA, out var endA);
        var b = SampleShake(7, out _, out _);
        var c = SampleShake(8, out _, out _);
        // The lower limit proves that something moved; the upper one is the strength of 0.5 plus
        // room for rounding.
        Assert.InRange(maxA, 0.1f, 0.5f + 1e-4f);
        Assert.Equal(Vector3.Zero, endA);
        // Equal seeds must repeat the motion exactly, so no tolerance is used.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The sample hosts brought worlds of their own, so the fixture's world is made current
        // again before the test ends.
        Host.World.MakeCurrent();
    }

    [Fact]
    public void Scale_and_value_tweens_write_their_targets()
    {
        var t = Obj();
        t.ScaleTo(0f, 0.5f);
        // v starts outside the tween's range of -1 to 1, so the final 1 can only have come from
        // the setter.
        float f = 0f; int n = 0; Vector4 colour = new(1, 1, 1, 1); var q = Quaternion.Identity; float v = -5f;
        Tweens.To(() => f, x => f = x, 2f, 0.5f);
        Tweens.To(() => n, x => n = x, 10, 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, x => colour = x, new Vector4(1, 0, 0, 0.5f), 0.5f);
        var endQ = Rotations.FromEuler(0, 90, 0);
        Tweens.To(() => q, x => q = x, endQ, 0.5f);
        Tweens.Value(-1f, 1f, 0.5f, x => v = x);
        Run(0.5f);
        // The integer tween lasts 1 s, twice as long as the others, and is therefore half way from
        // 0 to 10.
        Assert.Equal(5, n);
        Run(0.5f);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(2f, f);
        Assert.Equal(10, n);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), colour);
        Assert.True(Rotations.Angle(endQ, q) < 0.01f);
        Assert.Equal(1f, v);
    }

    /// <summary>
    /// Minimal component for the fill and fade tweens. Alpha starts at 1 because a fade to 0 from 0
    /// would show nothing.
    /// </summary>
    private sealed class Bar : Component, IFillable, IFadeable
    {
        public float FillAmount { get; set; }
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Fill_and_fade_drive_their_targets_and_are_found_by_them()
    {
        var bar = new SceneObject("bar").AddComponent<Bar>();
        bar.FillTo(1f, 0.5f).SetEase(Ease.Linear);
        bar.FadeTo(0f, 0.5f).SetEase(Ease.Linear);
        Run(0.25f);
        Near(0.5f, bar.FillAmount);
        Near(0.5f, bar.Alpha);
        Assert.True(Tweens.IsTweening(bar));
        // The component itself is the key under which its tweens are found, and Kill returns how
        // many it stopped: the fill and the fade.
        Assert.Equal(2, Tweens.Kill(bar));
        Run(0.5f);
        // Killing leaves the value where it was; it neither runs on nor jumps to the target of 1.
        Near(0.5f, bar.FillAmount);
    }
}
