using System.Numerics;

namespace Hexisle.Platform.Tweening;

/// <summary>
/// Tweens of a transform. Each starts playing at once, takes its start values when its delay ends, and has
/// the transform as its target (so <see cref="KillTweens"/> and a destroyed object stop it).
/// </summary>
public static class TransformTweens
{
    private const byte X = 1, Y = 2, Z = 4;

    // ---- move

    public static Tween MoveTo(this Transform t, Vector3 end, float duration) => Move(t, Channel.Position, end, Tweener.AllAxes, duration);
    public static Tween MoveXTo(this Transform t, float x, float duration) => Move(t, Channel.Position, new Vector3(x, 0f, 0f), X, duration);
    public static Tween MoveYTo(this Transform t, float y, float duration) => Move(t, Channel.Position, new Vector3(0f, y, 0f), Y, duration);
    public static Tween MoveZTo(this Transform t, float z, float duration) => Move(t, Channel.Position, new Vector3(0f, 0f, z), Z, duration);

    public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) => Move(t, Channel.LocalPosition, end, Tweener.AllAxes, duration);
    public static Tween MoveLocalXTo(this Transform t, float x, float duration) => Move(t, Channel.LocalPosition, new Vector3(x, 0f, 0f), X, duration);
    public static Tween MoveLocalYTo(this Transform t, float y, float duration) => Move(t, Channel.LocalPosition, new Vector3(0f, y, 0f), Y, duration);
    public static Tween MoveLocalZTo(this Transform t, float z, float duration) => Move(t, Channel.LocalPosition, new Vector3(0f, 0f, z), Z, duration);

    // ---- jump

    /// <summary>Moves to <paramref name="end"/> in <paramref name="jumps"/> hops, each rising <paramref name="power"/> above the straight line.</summary>
    public static Tween JumpTo(this Transform t, Vector3 end, float power, int jumps, float duration)
        => Jump(t, Channel.Position, end, power, jumps, duration);

    /// <summary>The same in local space: the hops rise along the parent's up axis.</summary>
    public static Tween JumpLocalTo(this Transform t, Vector3 end, float power, int jumps, float duration)
        => Jump(t, Channel.LocalPosition, end, power, jumps, duration);

    // ---- rotate

    /// <summary>Turns the world rotation to Euler angles (degrees); see <see cref="RotationMode"/> for how.</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, RotationMode mode = RotationMode.Shortest)
        => Rotate(t, Channel.Rotation, euler, mode, duration);

    public static Tween RotateLocalTo(this Transform t, Vector3 euler, float duration, RotationMode mode = RotationMode.Shortest)
        => Rotate(t, Channel.LocalRotation, euler, mode, duration);

    /// <summary>Turns the world rotation to a quaternion, the short way.</summary>
    public static Tween RotateTo(this Transform t, Quaternion end, float duration) => RotateQuaternion(t, Channel.Rotation, end, duration);

    public static Tween RotateLocalTo(this Transform t, Quaternion end, float duration) => RotateQuaternion(t, Channel.LocalRotation, end, duration);

    /// <summary>Turns to face a world point (the point is read when the tween starts), optionally about one axis only.</summary>
    public static Tween TurnToFace(this Transform t, Vector3 point, float duration, AxisConstraint axis = AxisConstraint.None, Vector3? up = null)
    {
        var tw = New(t, Channel.Rotation, Motion.LookAt, duration);
        tw.LookPoint = point;
        tw.LookUp = up ?? Vector3.UnitY;
        tw.Axis = axis;
        return new Tween(tw);
    }

    // ---- scale

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => Move(t, Channel.LocalScale, end, Tweener.AllAxes, duration);
    public static Tween ScaleTo(this Transform t, float uniform, float duration) => Move(t, Channel.LocalScale, new Vector3(uniform), Tweener.AllAxes, duration);
    public static Tween ScaleXTo(this Transform t, float x, float duration) => Move(t, Channel.LocalScale, new Vector3(x, 0f, 0f), X, duration);
    public static Tween ScaleYTo(this Transform t, float y, float duration) => Move(t, Channel.LocalScale, new Vector3(0f, y, 0f), Y, duration);
    public static Tween ScaleZTo(this Transform t, float z, float duration) => Move(t, Channel.LocalScale, new Vector3(0f, 0f, z), Z, duration);

    // ---- punch: pushed by a vector, then springing back to where it was

    /// <summary>
    /// Pushes the local scale by <paramref name="punch"/> and springs back to it, <paramref name="vibrato"/> oscillations;
    /// <paramref name="elasticity"/> (0 to 1) is how far the swings go past the rest value.
    /// </summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, Channel.LocalScale, punch, duration, vibrato, elasticity);

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, Channel.LocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler angles (degrees).</summary>
    public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, Channel.LocalRotation, punch, duration, vibrato, elasticity);

    // ---- shake: random offsets drawn from the world's random numbers, back at rest at the end

    /// <summary>
    /// Shakes the local position about where it was: about <paramref name="vibrato"/> shakes a second, each
    /// turning from the opposite of the last by up to <paramref name="randomness"/> degrees, fading out when asked.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(t, Channel.LocalPosition, new Vector3(strength), duration, vibrato, randomness, fadeOut, mode);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(t, Channel.LocalPosition, strength, duration, vibrato, randomness, fadeOut, mode);

    /// <summary>Shakes the local rotation; the strength is in degrees.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(t, Channel.LocalRotation, new Vector3(strength), duration, vibrato, randomness, fadeOut, mode);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(t, Channel.LocalRotation, strength, duration, vibrato, randomness, fadeOut, mode);

    public static Tween ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(t, Channel.LocalScale, new Vector3(strength), duration, vibrato, randomness, fadeOut, mode);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(t, Channel.LocalScale, strength, duration, vibrato, randomness, fadeOut, mode);

    // ---- control

    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false)
        => t.SceneObject.World.GetSystem<TweenSystem>().Kill(t, complete);

    public static bool IsTweening(this Transform t) => t.SceneObject.World.GetSystem<TweenSystem>().IsTweening(t);

    // ---- building

    private static Tweener New(Transform t, Channel channel, Motion motion, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = Tweens.NewTweener(t.SceneObject.World.GetSystem<TweenSystem>(), channel, motion, duration);
        tw.Transform = t;
        tw.SetTarget(t);
        return tw;
    }

    private static Tween Move(Transform t, Channel channel, Vector3 end, byte mask, float duration)
    {
        var tw = New(t, channel, Motion.Lerp, duration);
        tw.Input = new Vector4(end, 0f);
        tw.AxisMask = mask;
        return new Tween(tw);
    }

    private static Tween Jump(Transform t, Channel channel, Vector3 end, float power, int jumps, float duration)
    {
        var tw = New(t, channel, Motion.Jump, duration);
        tw.Input = new Vector4(end, 0f);
        tw.JumpPower = power;
        tw.JumpCount = Math.Max(1, jumps);
        return new Tween(tw);
    }

    private static Tween Rotate(Transform t, Channel channel, Vector3 euler, RotationMode mode, float duration)
    {
        var motion = mode switch
        {
            RotationMode.FullTurn => Motion.FullTurn,
            RotationMode.AddLocalAxes => Motion.AddLocal,
            RotationMode.AddWorldAxes => Motion.AddWorld,
            _ => Motion.Shortest,
        };
        var tw = New(t, channel, motion, duration);
        tw.Input = new Vector4(euler, 0f);
        return new Tween(tw);
    }

    private static Tween RotateQuaternion(Transform t, Channel channel, Quaternion end, float duration)
    {
        var tw = New(t, channel, Motion.Shortest, duration);
        tw.InputRotation = end;
        tw.InputIsRotation = true;
        return new Tween(tw);
    }

    private static Tween Punch(Transform t, Channel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = New(t, channel, Motion.Punch, duration);
        tw.Input = new Vector4(punch, 0f);
        tw.Vibrato = Math.Max(1, vibrato);
        tw.Elasticity = Maths.Clamp01(elasticity);
        return new Tween(tw);
    }

    private static Tween Shake(Transform t, Channel channel, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut, ShakeRandomnessMode mode)
    {
        var tw = New(t, channel, Motion.Shake, duration);
        tw.Input = new Vector4(strength, 0f);
        tw.Vibrato = Math.Max(1, vibrato);
        tw.Randomness = Maths.Clamp(randomness, 0f, 180f);
        tw.FadeOut = fadeOut;
        tw.ShakeMode = mode;
        return new Tween(tw);
    }
}
