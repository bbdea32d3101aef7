/*
 * Starts a timed move of a chosen transform to a world point, taken from the argument or from the
 * destination's position at the moment of the call.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

/// <summary>Moves a transform to a world point; ignored axes keep their current value.</summary>
public class TransformMoveAnimation : Component
{
    internal Transform? _targetTransform;
    internal Transform? _destination;
    internal bool _useAnimationCurve;
    internal AnimationCurve? _easeCurve;
    internal Ease _ease;
    internal float _duration;
    internal AxisFlags _ignoredAxis;

    [Bindable]
    public void Play()
    {
        if (_destination == null)
        {
            TalvoLogger.Warning($"TransformMoveAnimation on '{Name}' has no destination.", SceneObject);
            return;
        }
        Play(_destination.Position);
    }

    [Bindable]
    public void Play(Vector3 position)
    {
        var target = _targetTransform ?? Transform;
        // The target's present position fills the ignored axes: with Y ignored, a target at height
        // 3 sent to (5, 0, 5) goes to (5, 3, 5).
        var tween = target.MoveTo(position.IgnoreAxis(_ignoredAxis, target.Position), _duration);
        if (_useAnimationCurve && _easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}
