using Hexisle.Platform.Tweening;

/// <summary>A pointer with a looping arrow: the loop runs only while there is a target.</summary>
public abstract class AnimatedTutorialPointerBase<TTarget> : TutorialPointerBase<TTarget> where TTarget : TutorialTargetBase
{
    internal Transform? _animatedPointerTransform;
    internal float _arrowMoveDistance = 1f;
    internal float _arrowMoveDuration = 1f;
    internal float _arrowAnimationOvershoot = 1f;
    internal Ease _arrowAnimationEase = Ease.InOutSine;
    internal Tween _tween;

    public Tween ArrowTween => _tween;

    public override void SetTarget(TTarget? target)
    {
        base.SetTarget(target);
        // Before the start step there is no loop yet; the start step plays it if a target came first.
        if (!_tween.IsActive) return;
        if (!_hasTarget) _tween.Pause();
        else _tween.Restart();
    }

    protected abstract Tween CreateTween();

    protected override void OnStart()
    {
        if (_animatedPointerTransform == null)
        {
            TalvoLogger.Error($"{GetType().Name} '{Name}': _animatedPointerTransform is not set.", SceneObject);
            return;
        }
        _tween = CreateTween();
        if (!_hasTarget) _tween.Pause();
    }

    protected override void OnDestroy() => _tween.Kill();

    /// <summary>Shows the arrow exactly while there is a target.</summary>
    protected void ShowArrow(bool show)
    {
        var arrow = _animatedPointerTransform?.SceneObject;
        if (arrow != null && !arrow.IsDestroyed && arrow.ActiveSelf != show) arrow.SetActive(show);
    }
}
