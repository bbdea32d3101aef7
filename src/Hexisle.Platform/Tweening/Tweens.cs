using System.Numerics;

namespace Hexisle.Platform.Tweening;

/// <summary>Class-level access to the current world's tweens: value tweens, sequences and control by target.</summary>
public static class Tweens
{
    public static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    public static Ease DefaultEase { get => System.DefaultEase; set => System.DefaultEase = value; }

    /// <summary>Pool sizes, set once at start from the game settings.</summary>
    public static void SetCapacities(int tweens, int sequences) => System.SetCapacities(tweens, sequences);

    public static Sequence Sequence() => new(System.NewSequence());

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => Value(System, Channel.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>An integer tween: the value is interpolated and rounded to the nearest integer.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
        => Value(System, Channel.Int, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Value(System, Channel.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Value(System, Channel.Vector3, getter, setter, new Vector4(end, 0f), duration);

    /// <summary>A four-component tween; colours are tweened this way.</summary>
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
        => Value(System, Channel.Vector4, getter, setter, end, duration);

    /// <summary>A rotation tween, the short way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(System, Channel.Quaternion, Motion.Shortest, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.InputRotation = end;
        t.InputIsRotation = true;
        return new Tween(t);
    }

    /// <summary>A number going from one value to another, written to <paramref name="setter"/> at every step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(System, Channel.Float, Motion.Lerp, duration);
        t.Setter = setter;
        t.HasExplicitStart = true;
        t.ExplicitStart = new Vector4(from, 0f, 0f, 0f);
        t.Input = new Vector4(to, 0f, 0f, 0f);
        return new Tween(t);
    }

    /// <summary>Kills the tweens set on a target (transform tweens are set on their transform); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static int Complete(object target) => System.Complete(target);

    public static bool IsTweening(object target) => System.IsTweening(target);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    // ---- shared by the extension methods

    internal static Tweener NewTweener(TweenSystem system, Channel channel, Motion motion, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        var t = system.NewTweener();
        t.Channel = channel;
        t.Motion = motion;
        t.Duration = duration;
        return t;
    }

    private static Tween Value(TweenSystem system, Channel channel, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(system, channel, Motion.Lerp, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.Input = end;
        return new Tween(t);
    }
}

/// <summary>Fill and fade tweens of widgets and materials.</summary>
public static class FillFadeTweens
{
    /// <summary>Tweens the fill amount to <paramref name="end"/>; the target of the tween is <paramref name="fillable"/>.</summary>
    public static Tween FillTo(this IFillable fillable, float end, float duration)
        => Make(fillable, Channel.Fill, end, duration);

    /// <summary>Tweens the opacity to <paramref name="end"/>; the target of the tween is <paramref name="fadeable"/>.</summary>
    public static Tween FadeTo(this IFadeable fadeable, float end, float duration)
        => Make(fadeable, Channel.Fade, end, duration);

    private static Tween Make(object target, Channel channel, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var system = SystemFor(target);
        var t = Tweens.NewTweener(system, channel, Motion.Lerp, duration);
        t.ValueTarget = target;
        t.Input = new Vector4(end, 0f, 0f, 0f);
        t.SetTarget(target);
        return new Tween(t);
    }

    private static TweenSystem SystemFor(object target)
        => target is Component { IsDestroyed: false } c ? c.SceneObject.World.GetSystem<TweenSystem>() : Tweens.System;
}
