using Hexisle.Platform.Tweening;

/// <summary>
/// A pooled object driven by one tween at a time. Starting a new animation does not stop the old one: the
/// old tween's callbacks would act on the new animation's state, so callers end it first
/// (<see cref="Reparent"/> or <see cref="CancelAnimation"/>).
/// </summary>
public abstract class AnimatedPooledObject<TPooledObject> : PooledObject<TPooledObject>, IAnimatedObject
    where TPooledObject : AnimatedPooledObject<TPooledObject>
{
    protected Tween _tween;
    private Action? _onAnimationComplete;
    private readonly Action _handleComplete;
    private readonly Action _handleKill;

    protected AnimatedPooledObject()
    {
        // Made once: an item animates every few frames and its callbacks should not allocate.
        _handleComplete = HandleAnimationComplete;
        _handleKill = HandleAnimationKill;
    }

    protected event Action? OnAnimationComplete
    {
        add => _onAnimationComplete += value;
        remove => _onAnimationComplete -= value;
    }

    public void Reparent(Transform? newParent)
    {
        var t = Transform;
        var scale = t.LocalScale;
        t.SetParent(newParent, true);
        t.LocalScale = scale;
        CancelAnimation(false);
    }

    /// <summary>Takes over an already built tween; its own callbacks run before this object's.</summary>
    public virtual void BeginAnimation(Tween tween, Action? onComplete)
    {
        _tween = tween;
        _onAnimationComplete = onComplete;
        tween.OnComplete(_handleComplete).OnKill(_handleKill);
    }

    public virtual bool IsAnimating() => _tween.IsPlaying;

    protected virtual void HandleAnimationKill() => _tween = default;

    protected virtual void HandleAnimationComplete() => _onAnimationComplete?.Invoke();

    /// <summary>Back to scale 1 and the tween killed; with <paramref name="complete"/> it first jumps to its end and its completion callbacks run.</summary>
    public virtual void CancelAnimation(bool complete)
    {
        var t = Transform;
        if ((t.LocalScale - Vector3.One).LengthSquared() >= 1e-10f) t.LocalScale = Vector3.One;
        if (_tween.IsActive) _tween.Kill(complete);
    }
}
