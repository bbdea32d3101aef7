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
