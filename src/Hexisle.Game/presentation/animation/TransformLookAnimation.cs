/*
 * Starts a timed turn of a chosen transform toward a point, given directly or read from another
 * transform when Play is called.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

/// <summary>Turns a transform to look at a point.</summary>
public class TransformLookAnimation : Component
{
    internal Transform? _targetTransform;
    internal Transform? _lookAtTransform;
    internal bool _useAnimationCurve;
    internal AnimationCurve? _easeCurve;
    internal Ease _ease = Ease.InOutSine;
    internal float _duration = 1f;
    internal AxisConstraint _axisConstraint;

    [Bindable]
    public void Play()
    {
        if (_lookAtTransform == null) return;
        // The position is read once, so a look-at object that moves during the turn is not
        // followed.
        Play(_lookAtTransform.Position);
    }

    [Bindable]
    public void Play(Vector3 lookAtPoint)
    {
        var target = _targetTransform ?? Transform;
        var tween = target.TurnToFace(lookAtPoint, _duration, _axisConstraint, Vector3.UnitY);
        if (_useAnimationCurve && _easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}
