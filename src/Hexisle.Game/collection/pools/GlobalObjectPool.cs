using Hexisle.Platform.Authoring;
/// <summary>
/// The one pool of an item kind. It makes items from its template on demand and keeps up to
/// <c>_maxSize</c> idle ones; it is set up ahead of ordinary components so that they can take items in
/// their own creation or start step.
/// </summary>
[ExecutionOrder(-210)]
public class GlobalObjectPool<TPooledObject> : Singleton<GlobalObjectPool<TPooledObject>>, IPoolOwner
    where TPooledObject : PooledObject<TPooledObject>
{
    internal Template? _pooledObject;
    [AllowedRange(0, 10_000)] internal int _startSize = 20;
    [AllowedRange(0, 100_000)] internal int _maxSize = 1000;
    internal ObjectPool<TPooledObject>? _objectPool;

    /// <summary>The registered pool of this item kind, or null before one exists.</summary>
    public static GlobalObjectPool<TPooledObject>? GetPool() => CurrentInstance;

    public ObjectPool<TPooledObject>? Pool => _objectPool;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        _objectPool = new ObjectPool<TPooledObject>(CreateAction, GetAction, ReleaseAction, DestroyAction, _startSize, Math.Max(0, _maxSize));
    }

    public void CountPools(List<PoolCount> into)
    {
        if (_objectPool is { } p) into.Add(new PoolCount(typeof(TPooledObject).Name, p.CountActive, p.CountInactive, p.MaxSize));
    }

    public TPooledObject GetObject()
    {
        if (_objectPool == null)
            throw new InvalidOperationException($"The pool on '{Name}' is not set up yet: its scene object has not been active.");
        return _objectPool.Get();
    }

    /// <summary>Adopts an object made elsewhere, so that it can be returned here.</summary>
    public void InitializeObject(TPooledObject pooledObject)
    {
        ArgumentNullException.ThrowIfNull(pooledObject);
        if (_objectPool != null) pooledObject.SetPool(_objectPool);
    }

    protected virtual TPooledObject CreateAction()
    {
        if (_pooledObject == null)
            throw new InvalidOperationException($"The pool on '{Name}' has no template (_pooledObject) to make {typeof(TPooledObject).Name} objects from.");
        var obj = _pooledObject.Instantiate<TPooledObject>();
        obj.SetPool(_objectPool!);
        obj.Create();
        return obj;
    }

    protected virtual void GetAction(TPooledObject obj) => obj.Spawn();

    protected virtual void ReleaseAction(TPooledObject obj) => obj.Despawn();

    protected virtual void DestroyAction(TPooledObject obj)
    {
        obj.Destroy();
        SceneObject.Destroy(obj.SceneObject);
    }
}
