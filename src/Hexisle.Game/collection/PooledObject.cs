using Hexisle.Platform.Tweening;
using Hexisle.Platform.Authoring;

/// <summary>
/// A short-lived world item that a pool hands out and takes back; it is never made and destroyed per use.
/// <typeparamref name="TPooledObject"/> is the concrete class itself.
/// </summary>
public abstract class PooledObject<TPooledObject> : Component, ITransformHolder
    where TPooledObject : PooledObject<TPooledObject>
{
    internal ObjectPool<TPooledObject>? _pool;
    protected TPooledObject? _typedThis;

    /// <summary>Run once when the pool makes the object.</summary>
    public virtual void Create() { }

    public virtual void Spawn() => SceneObject.SetActive(true);

    public virtual void Despawn() => SceneObject.SetActive(false);

    /// <summary>Run just before the pool destroys the object.</summary>
    public virtual void Destroy() { }

    protected override void OnCreate() => _typedThis = (TPooledObject)this;

    public virtual void SetPool(ObjectPool<TPooledObject> pool) => _pool = pool;

    public ObjectPool<TPooledObject>? Pool => _pool;

    public virtual void ReturnToPool()
    {
        if (_pool == null)
        {
            TalvoLogger.Error($"'{Name}' has no pool to return to; adopt objects made outside a pool with InitializeObject first.", SceneObjectOrNothing);
            return;
        }
        // An object made inactive never ran its creation step.
        _pool.Release(_typedThis ?? (TPooledObject)this);
    }

    private SceneObject? SceneObjectOrNothing => IsDestroyed ? null : SceneObject;
}

/// <summary>A pooled item that a tween can move; one animation at a time.</summary>
[Authored]
public interface IAnimatedObject : ITransformHolder
{
    void Reparent(Transform? newParent);
    void BeginAnimation(Tween tween, Action? onComplete);
    void CancelAnimation(bool complete);
    bool IsAnimating();
}

/// <summary>What an item is worth to whoever collects it.</summary>
[Authored]
public interface IValueHolder<TValue>
{
    TValue Value { get; set; }
}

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

/// <summary>The trail of a flying item.</summary>
public interface ITrailView
{
    bool Enabled { get; set; }

    /// <summary>Forgets the points drawn so far.</summary>
    void Clear();
}

/// <summary>A trail renderer as an item's trail; without one set it uses the renderer on its own object.</summary>
public sealed class TrailView : Component, ITrailView
{
    internal Hexisle.Platform.Rendering.TrailRenderer? _trail;

    private Hexisle.Platform.Rendering.TrailRenderer? Trail
        => _trail is { IsDestroyed: false } t ? t : _trail = IsDestroyed ? null : GetComponent<Hexisle.Platform.Rendering.TrailRenderer>();

    bool ITrailView.Enabled
    {
        get => Trail?.Enabled ?? false;
        set { if (Trail is { } t) t.Enabled = value; }
    }

    public void Clear() => Trail?.Clear();
}

/// <summary>An animated pooled object whose trail shows only while an animation runs.</summary>
public abstract class TrailedAnimatedPooledObject<TPooledObject> : AnimatedPooledObject<TPooledObject>
    where TPooledObject : TrailedAnimatedPooledObject<TPooledObject>
{
    public ITrailView? trail;

    public override void Spawn()
    {
        base.Spawn();
        DisableTrail();
    }

    public override void BeginAnimation(Tween tween, Action? onComplete)
    {
        base.BeginAnimation(tween, onComplete);
        EnableTrail();
    }

    protected override void HandleAnimationKill()
    {
        base.HandleAnimationKill();
        DisableTrail();
    }

    public void EnableTrail()
    {
        if (trail != null) trail.Enabled = true;
    }

    public void DisableTrail()
    {
        if (trail == null) return;
        trail.Clear();
        trail.Enabled = false;
    }
}
