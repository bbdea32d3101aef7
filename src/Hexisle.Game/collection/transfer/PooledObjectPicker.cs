/// <summary>Takes whole piles of pooled objects, announces what it took and returns the objects to their pool.</summary>
public class PooledObjectPicker<TPooledObject> : Component
    where TPooledObject : PooledObject<TPooledObject>
{
    public event Action<IReadOnlyCollection<TPooledObject>>? OnObjectsPicked;

    public BoundEvent ObjectsPickedEvent = new();

    public virtual void Pickup(IReadOnlyList<TPooledObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        OnObjectsPicked?.Invoke(objects);
        ObjectsPickedEvent.Invoke();
        PickupInstant(objects);
    }

    public void PickupInstant(IReadOnlyList<TPooledObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj != null && !obj.IsDestroyed) obj.ReturnToPool();
        }
    }
}
