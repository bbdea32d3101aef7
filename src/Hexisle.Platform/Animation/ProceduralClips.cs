using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Animation;

/// <summary>
/// Clips made from a few numbers, for models built from primitives. Angles are degrees about the part's local X
/// (negative lifts a hanging part forward); times are seconds.
/// </summary>
public static class ProceduralClips
{
    /// <summary>
    /// A looping overhead chop: the arm winds up, comes down fast and recovers. The impact event sits where the
    /// swing reaches <paramref name="strikeDegrees"/>, so strikes come once per loop: 1 / length × speed per second.
    /// </summary>
    public static MotionClip ChopSwing(string armPath, string impactMethod, float length = 0.8f, float impactAt = 0.6f,
        float readyDegrees = -70f, float raisedDegrees = -160f, float strikeDegrees = -20f)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        impactAt = Math.Clamp(impactAt, 0.2f, 0.95f);
        float raised = impactAt * 0.7f * length, impact = impactAt * length;
        var x = new AnimationCurve(
            new Keyframe(0f, readyDegrees),
            new Keyframe(raised, raisedDegrees),
            // Still moving at the impact: the tool bites rather than eases in.
            Linear(raised, raisedDegrees, impact, strikeDegrees, inSide: true),
            new Keyframe(length, readyDegrees));
        return new MotionClip("ChopSwing", length)
            .Track(armPath, TrackProperty.LocalRotation, x, Constant(0f, length, 0f), Constant(0f, length, 0f))
            .Event(impactAt, impactMethod);
    }

    /// <summary>
    /// A looping walk: the legs swing in opposition (arms, when given, against their leg); the left foot lands at
    /// the start of the loop and the right one halfway, each with its step event.
    /// </summary>
    public static MotionClip WalkCycle(string leftLegPath, string rightLegPath, float length = 0.6f, float swingDegrees = 30f,
        string? leftArmPath = null, string? rightArmPath = null, string leftStep = "LeftStep", string rightStep = "RightStep")
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        var clip = new MotionClip("WalkCycle", length);
        clip.Track(leftLegPath, TrackProperty.LocalRotation, Swing(length, -swingDegrees), Constant(0f, length, 0f), Constant(0f, length, 0f));
        clip.Track(rightLegPath, TrackProperty.LocalRotation, Swing(length, swingDegrees), Constant(0f, length, 0f), Constant(0f, length, 0f));
        if (leftArmPath != null) clip.Track(leftArmPath, TrackProperty.LocalRotation, Swing(length, swingDegrees * 0.6f), Constant(0f, length, 0f), Constant(0f, length, 0f));
        if (rightArmPath != null) clip.Track(rightArmPath, TrackProperty.LocalRotation, Swing(length, -swingDegrees * 0.6f), Constant(0f, length, 0f), Constant(0f, length, 0f));
        if (!string.IsNullOrEmpty(leftStep)) clip.Event(0f, leftStep);
        if (!string.IsNullOrEmpty(rightStep)) clip.Event(0.5f, rightStep);
        return clip;
    }

    /// <summary>A part comes up from <paramref name="depth"/> below its height, overshoots a little and settles; it stays there.</summary>
    public static MotionClip RiseFromBelow(string path = "", float depth = 1f, float length = 0.6f, float restHeight = 0f, float overshoot = 0.08f)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        var y = new AnimationCurve(
            new Keyframe(0f, restHeight - depth),
            new Keyframe(length * 0.7f, restHeight + overshoot),
            new Keyframe(length, restHeight));
        return new MotionClip("RiseFromBelow", length, ClipWrap.Hold).Track(path, TrackProperty.LocalPosition, null, y);
    }

    /// <summary>A slow looping bob of <paramref name="height"/> above the part's rest height.</summary>
    public static MotionClip IdleBob(string path = "", float height = 0.05f, float length = 2f, float restHeight = 0f)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        var y = new AnimationCurve(new Keyframe(0f, restHeight), new Keyframe(length * 0.5f, restHeight + height), new Keyframe(length, restHeight));
        return new MotionClip("IdleBob", length).Track(path, TrackProperty.LocalPosition, null, y);
    }

    // Forward at 0 and 1, back at 0.5.
    private static AnimationCurve Swing(float length, float forward)
        => new(new Keyframe(0f, forward), new Keyframe(length * 0.5f, -forward), new Keyframe(length, forward));

    private static AnimationCurve Constant(float t0, float t1, float v) => AnimationCurve.Constant(t0, t1, v);

    private static Keyframe Linear(float t0, float v0, float t1, float v1, bool inSide)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return inSide ? new Keyframe(t1, v1, slope, 0f) : new Keyframe(t0, v0, 0f, slope);
    }
}

/// <summary>Level data's form of <see cref="ProceduralClips.ChopSwing"/>: <c>{"$type": "ChopSwingClip", "ArmPath": "Body/ArmR", "ImpactMethod": "CallHitAxe"}</c>.</summary>
[Authored]
public sealed class ChopSwingClip : MotionClip
{
    public string ArmPath = "";
    public string ImpactMethod = "";
    public float ImpactAt = 0.6f;
    public float ReadyDegrees = -70f;
    public float RaisedDegrees = -160f;
    public float StrikeDegrees = -20f;

    public ChopSwingClip() { Length = 0.8f; }

    protected internal override void Prepare()
        => FillFrom(ProceduralClips.ChopSwing(ArmPath, ImpactMethod, Length > 0f ? Length : 0.8f, ImpactAt, ReadyDegrees, RaisedDegrees, StrikeDegrees));
}

/// <summary>Level data's form of <see cref="ProceduralClips.WalkCycle"/>.</summary>
[Authored]
public sealed class WalkCycleClip : MotionClip
{
    public string LeftLegPath = "";
    public string RightLegPath = "";
    public string? LeftArmPath;
    public string? RightArmPath;
    public float SwingDegrees = 30f;
    public string LeftStep = "LeftStep";
    public string RightStep = "RightStep";

    public WalkCycleClip() { Length = 0.6f; }

    protected internal override void Prepare()
        => FillFrom(ProceduralClips.WalkCycle(LeftLegPath, RightLegPath, Length > 0f ? Length : 0.6f, SwingDegrees, LeftArmPath, RightArmPath, LeftStep, RightStep));
}

/// <summary>Level data's form of <see cref="ProceduralClips.RiseFromBelow"/>.</summary>
[Authored]
public sealed class RiseFromBelowClip : MotionClip
{
    public string Path = "";
    public float Depth = 1f;
    public float RestHeight;
    public float Overshoot = 0.08f;

    public RiseFromBelowClip() { Length = 0.6f; Wrap = ClipWrap.Hold; }

    protected internal override void Prepare()
        => FillFrom(ProceduralClips.RiseFromBelow(Path, Depth, Length > 0f ? Length : 0.6f, RestHeight, Overshoot));
}

/// <summary>Level data's form of <see cref="ProceduralClips.IdleBob"/>.</summary>
[Authored]
public sealed class IdleBobClip : MotionClip
{
    public string Path = "";
    public float Height = 0.05f;
    public float RestHeight;

    public IdleBobClip() { Length = 2f; }

    protected internal override void Prepare()
        => FillFrom(ProceduralClips.IdleBob(Path, Height, Length > 0f ? Length : 2f, RestHeight));
}
