/*
 * Holds three components that each tween one transform: a turn toward a point, a move to a point
 * and a punch of the scale. Each acts on its _targetTransform, or on its own transform when that
 * is null. The turn and the move start a new tween on every Play and keep no handle to it, while
 * the punch keeps one tween, restarts it and kills it in OnDestroy.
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
        // Passes the position as it is now; the turn does not track the object afterwards.
        Play(_lookAtTransform.Position);
    }

    [Bindable]
    public void Play(Vector3 lookAtPoint)
    {
        var target = _targetTransform ?? Transform;
        var tween = target.TurnToFace(lookAtPoint, _duration, _axisConstraint, Vector3.UnitY);
        // The flag alone is not enough: without a curve the named ease applies.
        if (_useAnimationCurve && _easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}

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
        var tween = target.MoveTo(position.IgnoreAxis(_ignoredAxis, target.Position), _duration);
        if (_useAnimationCurve && _easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}

/// <summary>Punches the scale of a transform; the tween is made once and replayed.</summary>
public class TransformPunchScaleAnimation : Component
{
    internal Transform? _targetTransform;
    internal float _duration;
    internal Vector3 _scale;
    internal int _vibrato = 1;
    internal float _elasticity;
    private Tween _tween;

    [Bindable]
    public void Play()
    {
        // A finished tween stays active, so field values changed after the first Play take effect
        // only when the tween has died and is rebuilt here.
        if (!_tween.IsActive)
            _tween = (_targetTransform ?? Transform).PunchScale(_scale, _duration, _vibrato, _elasticity).SetAutoKill(false);
        _tween.Pause();
        _tween.Restart();
    }

    protected override void OnDestroy() => _tween.Kill();
}
