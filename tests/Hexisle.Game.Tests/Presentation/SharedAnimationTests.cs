/*
 * Plays scale, rotation, move and look animations on bare objects and samples them at chosen
 * moments. Pulses, shakes and the Transform components act on a given transform, while a shared
 * animation needs its holder registered before Animate has an effect. A registered tween outlives
 * its playback and is replayed until the holder is unregistered. Most checks look once during
 * playback and once after it, and Tweens.System.ActiveCount reveals duplicate or leftover tweens.
 */
using Hexisle.Platform.Tweening;

namespace Hexisle.Game.Tests.Presentation;

public sealed class SharedAnimationTests : SceneFixture
{
    private sealed class Holder : ITransformHolder
    {
        public Holder(Transform t) { Transform = t; }
        public Transform Transform { get; }
    }

    /// <summary>
    /// Scale goes out in 0.2 s and back in 0.3 s, so a pulse lasts 0.5 s, as does the optional
    /// shake. The default scale of 2 differs from the object's real scale of 1, which lets a test
    /// see that Pulse overwrites it.
    /// </summary>
    private static CustomPulseTransform Pulser(Transform t, bool shake = false) => new()
    {
        pulsableTransform = t,
        defaultScale = 2f,
        scaleToGetY = 1.5f,
        scaleToGetXZ = 0.8f,
        scaleTimeToGo = 0.2f,
        scaleTimeToBack = 0.3f,
        scaleEase = Ease.Linear,
        shakeRotation = shake,
        shakeDuration = 0.5f,
        shakeStrength = 30f,
        shakeVibrato = 10,
        shakeRandomness = 90f,
        shakeRandomnessMode = ShakeRandomnessMode.Full,
    };

    [Fact]
    public void A_pulse_reaches_its_peaks_and_returns_to_scale_one_even_when_its_default_scale_says_otherwise()
    {
        var t = Obj();
        var pulser = Pulser(t);
        pulser.Pulse();
        Assert.Equal(1f, pulser.defaultScale);
        // Lands on the end of the outward part, where Y peaks at 1.5 and X and Z dip to 0.8. The
        // tolerance allows for frame rounding.
        Host.RunSeconds(0.2f);
        Near(new Vector3(0.8f, 1.5f, 0.8f), t.LocalScale, 0.02f);
        Host.RunSeconds(0.4f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_rotation_shake_started_during_another_leaves_the_object_at_its_rest_pose()
    {
        var t = Obj();
        var rest = Rotations.FromEuler(0, 30, 0);
        t.LocalRotation = rest;
        var pulser = Pulser(t, shake: true);
        pulser.Pulse();
        Host.RunSeconds(0.25f);
        Assert.NotEqual(rest, t.LocalRotation);

        // Starts while the object is tilted by the first shake, so taking the current rotation as
        // the rest pose would leave it crooked. At 0.65 s the first shake would be over, yet
        // shaking goes on, because the second runs until 0.75 s.
        pulser.Pulse();
        Host.RunSeconds(0.4f);
        Assert.True(RotationShake.IsShaking(t));
        Host.RunSeconds(0.5f);
        Assert.False(RotationShake.IsShaking(t));
        Near(rest, t.LocalRotation, 1e-3f);
    }

    [Fact]
    public void Killing_a_shaking_objects_tweens_puts_it_back_at_rest()
    {
        var t = Obj();
        var rest = Rotations.FromEuler(10, -40, 0);
        t.LocalRotation = rest;
        Pulser(t, shake: true).Pulse();
        Host.RunSeconds(0.2f);
        // Killed 0.2 s into a 0.5 s shake, so the rest pose has to be restored by the kill and not
        // by the shake's normal end.
        t.KillTweens();
        Near(rest, t.LocalRotation, 1e-3f);
    }

    /// <summary>
    /// The second call comes at 0.5 s and the first check at 1.1 s. If ignored, playback ended at
    /// 1.0 s; if it restarts, it runs until 1.5 s. By 1.6 s both cases are at rest.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_second_animate_during_playback_restarts_only_when_allowed(bool animateIfTweening, bool stillPlayingAfterFirstEnd)
    {
        var anim = new SharedPunchscaleAnimation { _duration = 1f, _animateIfTweening = animateIfTweening };
        var holder = new Holder(Obj());
        anim.RegisterAnimatedObject(holder);
        anim.RegisterAnimatedObject(holder);
        // Registering twice still makes one tween. It counts as active before it has played,
        // although the transform does not report tweening.
        Assert.Equal(1, Tweens.System.ActiveCount);
        Assert.False(holder.Transform.IsTweening());

        anim.Animate(holder);
        Host.RunSeconds(0.5f);
        anim.Animate(holder);
        Host.RunSeconds(0.6f);
        Assert.Equal(stillPlayingAfterFirstEnd, holder.Transform.IsTweening());
        Host.RunSeconds(0.5f);
        Assert.False(holder.Transform.IsTweening());
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);

        // Kept after completion: it plays again.
        anim.Animate(holder);
        Host.RunSeconds(0.1f);
        Assert.True(holder.Transform.IsTweening());
    }

    [Fact]
    public void Animating_an_unregistered_object_logs_and_does_nothing()
    {
        var anim = new SharedPunchscaleAnimation();
        var holder = new Holder(Obj("crate"));
        anim.Animate(holder);
        var entry = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("Animated object is not registered for animation!", entry.Text);
        // The log entry carries the holder's scene object, so the error can be traced to the
        // object that was not registered.
        Assert.Same(holder.Transform.SceneObject, entry.Context);
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void Unregistering_kills_the_tween_and_leaves_the_object_at_rest()
    {
        var anim = new SharedPunchscaleAnimation { _duration = 1f, _punchScale = new Vector3(1f) };
        var holder = new Holder(Obj());
        anim.RegisterAnimatedObject(holder);
        anim.Animate(holder);
        Host.RunSeconds(0.1f);
        Assert.NotEqual(Vector3.One, holder.Transform.LocalScale);

        // Called in the middle of the punch, so the scale must be put back here; no tween is left
        // to finish the way home.
        anim.UnregisterAnimatedObject(holder);
        Assert.Equal(0, Tweens.System.ActiveCount);
        Near(Vector3.One, holder.Transform.LocalScale);
        Assert.False(anim.IsRegistered(holder));

        // Registering again after removal builds a working tween, so unregistering is not final.
        anim.RegisterAnimatedObject(holder);
        anim.Animate(holder);
        Host.RunSeconds(0.1f);
        Assert.True(holder.Transform.IsTweening());
    }

    [Fact]
    public void A_delayed_animator_registers_while_enabled_and_animates_after_its_delay()
    {
        var anim = new SharedPunchscaleAnimation { _duration = 0.5f };
        var target = Obj("target");
        // The animator itself is the registered holder, while the tween moves the separate target.
        // Registration happens as the component is added, before a frame has run.
        var animator = new SceneObject("animator").AddComponent(new DelayedSharedAnimator { _animation = anim, _animatedTransform = target, _delay = 0.5f });
        Assert.True(anim.IsRegistered(animator));
        Host.RunFrame();

        animator.Animate();
        // 0.4 s is short of the 0.5 s delay. After 0.2 s more the delay is over and the 0.5 s
        // punch is still playing.
        Host.RunSeconds(0.4f);
        Assert.False(target.IsTweening());
        Host.RunSeconds(0.2f);
        Assert.True(target.IsTweening());

        // Disabling both removes the registration and stops the punch in progress.
        animator.Enabled = false;
        Assert.False(anim.IsRegistered(animator));
        Assert.False(target.IsTweening());
    }

    [Fact]
    public void A_move_animation_keeps_the_ignored_axis_where_it_is()
    {
        var mover = Obj("mover", new Vector3(0, 5, 0));
        var destination = Obj("destination", new Vector3(10, 0, -4));
        new SceneObject("animation").AddComponent(new TransformMoveAnimation
        {
            _targetTransform = mover, _destination = destination, _duration = 1f, _ignoredAxis = AxisFlags.Y,
        }).Play();
        Host.RunSeconds(0.5f);
        // The destination's Y is 0, so a Y still at exactly 5 halfway through shows that the
        // ignored axis is left alone.
        Assert.Equal(5f, mover.Position.Y);
        Host.RunSeconds(0.6f);
        Near(new Vector3(10, 5, -4), mover.Position);
    }

    [Fact]
    public void A_look_animation_limited_to_yaw_turns_only_about_the_vertical()
    {
        var looker = Obj("looker");
        var point = Obj("point", new Vector3(10, 10, 0));
        new SceneObject("animation").AddComponent(new TransformLookAnimation
        {
            _targetTransform = looker, _lookAtTransform = point, _duration = 0.5f, _axisConstraint = AxisConstraint.Y,
        }).Play();
        Host.RunSeconds(0.6f);
        // The point lies 10 along X and 10 up, so an unrestricted look would tilt 45 degrees
        // upwards. Yaw alone leaves the forward direction flat along X.
        Near(Vector3.UnitX, looker.Forward);
    }

    [Fact]
    public void A_punch_scale_component_replays_its_one_tween()
    {
        var t = Obj();
        var punch = new SceneObject("punch").AddComponent(new TransformPunchScaleAnimation { _targetTransform = t, _duration = 0.5f, _scale = new Vector3(1f) });
        punch.Play();
        Host.RunSeconds(0.1f);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, t.LocalScale);
        // The finished tween is still counted, and the count stays at 1 after the second Play
        // because that same tween is reused.
        Assert.Equal(1, Tweens.System.ActiveCount);

        punch.Play();
        Host.RunSeconds(0.1f);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        Assert.Equal(1, Tweens.System.ActiveCount);
    }
}
