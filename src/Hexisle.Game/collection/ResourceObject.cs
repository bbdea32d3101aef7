/// <summary>Shows a mesh on an item (the rendering layer supplies the real mesh holder).</summary>
public interface IMeshHolder
{
    object? Mesh { get; set; }
}

/// <summary>One resource item lying in or flying through the world.</summary>
public class ResourceObject : AnimatedPooledObject<ResourceObject>, IValueHolder<int>
{
    internal IMeshHolder? _meshFilter;
    internal bool _pickupable;

    public ResourceType? ResourceType { get; private set; }

    /// <summary>True while the item lies on the ground ready to be picked up.</summary>
    public bool Pickupable { get => _pickupable; set => _pickupable = value; }

    public int Value { get; set; }

    public void SetType(ResourceType type)
    {
        ResourceType = type;
        if (_meshFilter != null) _meshFilter.Mesh = type?.Mesh;
        Value = 1;
    }

    public bool IsOfType(ResourceType? type) => type != null && ReferenceEquals(ResourceType, type);

    public override void Despawn()
    {
        base.Despawn();
        var t = Transform;
        t.SetParent(null, true);
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
    }
}

/// <summary>The pool of resource items.</summary>
public class ResourceObjectPool : GlobalObjectPool<ResourceObject>
{
    /// <summary>An item from the registered pool, showing <paramref name="type"/> and worth 1.</summary>
    public static ResourceObject GetObject(ResourceType type)
    {
        var pool = GetPool() ?? throw new InvalidOperationException("There is no ResourceObject pool in the scene.");
        var obj = pool.GetObject();
        obj.SetType(type);
        return obj;
    }
}
