/// <summary>
/// A character's store of a resource as a source of valued items: each item is taken from the global pool,
/// worth what was asked (at most what is left) and paid off the resource amount when it leaves.
/// </summary>
public class ResourceSourceBase<TPooledObject> : Component, IValuedObjectSource<TPooledObject>
    where TPooledObject : PooledObject<TPooledObject>, IValueHolder<int>
{
    internal Resource? _resource;
    internal Transform? _resourceOrigin;
    internal int _defaultResourceValue = 5;

    public event Action<TPooledObject>? OnGiveObject;

    public Resource? Resource => _resource;

    public bool HasObject() => _resource != null && _resource.Amount > 0;

    public bool HasObject(int minimumValue) => _resource != null && _resource.Amount >= minimumValue;

    public TPooledObject? GetObject() => GetObject(_defaultResourceValue);

    public TPooledObject? GetObject(int desiredValue)
    {
        var pool = GlobalObjectPool<TPooledObject>.GetPool();
        // Nothing to give, or a wish of nothing: an empty item would fly for free.
        if (_resource == null || pool == null || _resource.Amount <= 0 || desiredValue <= 0) return null;
        var item = pool.GetObject();
        var origin = _resourceOrigin != null && !_resourceOrigin.SceneObject.IsDestroyed ? _resourceOrigin : Transform;
        item.Transform.Position = origin.Position;
        int value = Math.Min(desiredValue, _resource.Amount);
        item.Value = value;
        OnGiveObject?.Invoke(item);
        _resource.Amount -= value;
        return item;
    }
}
