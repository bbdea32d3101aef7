/*
 * Builds the scale-punch tween that the base class pauses, keeps per holder and replays; the
 * fields and the motion option are read when a tween is built, so later changes miss tweens
 * already kept.
 */
using Hexisle.Platform.Tweening;

/// <summary>A shared punch of the scale.</summary>
public class SharedPunchscaleAnimation : SharedAnimationBase
{
    internal float _duration = 0.2f;
    internal Vector3 _punchScale = new(0.2f, 0.2f, 0.2f);
    internal int _vibrato = 1;
    internal float _elasticity = 1f;
    internal bool _useCurve;
    internal Ease _ease = Ease.Linear;
    internal AnimationCurve? _easeCurve;

    protected override Tween CreateTween(Transform transform)
    {
        var tween = transform.PunchScale(_punchScale * PlayerOptions.MotionScale, _duration, _vibrato, _elasticity);
        return _useCurve && _easeCurve != null ? tween.SetEase(_easeCurve) : tween.SetEase(_ease);
    }
}
