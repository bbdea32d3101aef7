using System.Collections;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

/// <summary>
/// An animation asset that several objects register with: each keeps one paused tween that is replayed on demand.
/// </summary>
public abstract class SharedAnimationBase : Asset
{
    private readonly Dictionary<ITransformHolder, Tween> _tweens = new(ReferenceEqualityComparer.Instance);
    internal bool _animateIfTweening;

    protected abstract Tween CreateTween(Transform transform);

    public void RegisterAnimatedObject(ITransformHolder animatedObject)
    {
        ArgumentNullException.ThrowIfNull(animatedObject);
        if (_tweens.ContainsKey(animatedObject)) return;
        _tweens[animatedObject] = Make(animatedObject);
    }

    /// <summary>
    /// Forgets the holder and kills its tween, which nothing could replay or free any more; a tween still
    /// playing ends first, so the object is not left mid-animation.
    /// </summary>
    public void UnregisterAnimatedObject(ITransformHolder animatedObject)
    {
        ArgumentNullException.ThrowIfNull(animatedObject);
        if (!_tweens.Remove(animatedObject, out var tween)) return;
        tween.Kill(complete: tween.IsPlaying);
    }

    public void Animate(ITransformHolder animatedObject)
    {
        ArgumentNullException.ThrowIfNull(animatedObject);
        if (!_tweens.TryGetValue(animatedObject, out var tween))
        {
            TalvoLogger.Error("Animated object is not registered for animation!", animatedObject.Transform.SceneObject);
            return;
        }
        // The tween dies with its world or its object; a holder still registered gets a fresh one.
        if (!tween.IsActive)
        {
            tween = Make(animatedObject);
            _tweens[animatedObject] = tween;
        }
        if (_animateIfTweening || !tween.IsPlaying) tween.Restart(includeDelay: true);
    }

    public bool IsRegistered(ITransformHolder animatedObject) => _tweens.ContainsKey(animatedObject);

    private Tween Make(ITransformHolder holder) => CreateTween(holder.Transform).SetAutoKill(false).Pause();
}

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

/// <summary>Plays a shared animation on a transform after a delay; registered while enabled.</summary>
public class DelayedSharedAnimator : Component, ITransformHolder
{
    internal SharedAnimationBase? _animation;
    internal Transform? _animatedTransform;
    internal float _delay;
    private WaitSeconds? _wait;

    Transform ITransformHolder.Transform => _animatedTransform ?? Transform;

    protected override void OnEnable() => _animation?.RegisterAnimatedObject(this);

    protected override void OnStart() => _wait = new WaitSeconds(_delay);

    protected override void OnDisable() => _animation?.UnregisterAnimatedObject(this);

    [Bindable]
    public void Animate()
    {
        if (_animation == null)
        {
            TalvoLogger.Warning($"DelayedSharedAnimator on '{Name}' has no animation.", SceneObject);
            return;
        }
        if (!IsActiveAndEnabled) return;
        StartRoutine(AnimateAfterDelay());
    }

    private IEnumerator AnimateAfterDelay()
    {
        // Before start there is no wait yet: one frame stands in for it.
        if (_wait == null) yield return null;
        else yield return _wait;
        _animation?.Animate(this);
    }
}
