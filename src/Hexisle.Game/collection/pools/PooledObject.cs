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
