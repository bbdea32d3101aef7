/*
 * Plays a scale punch from one tween kept between plays, rebuilt when it is no longer active and
 * killed with the component.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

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
        // Auto-kill is off so that a finished tween survives for the next Restart.
        if (!_tween.IsActive)
            _tween = (_targetTransform ?? Transform).PunchScale(_scale, _duration, _vibrato, _elasticity).SetAutoKill(false);
        _tween.Pause();
        _tween.Restart();
    }

    protected override void OnDestroy() => _tween.Kill();
}
