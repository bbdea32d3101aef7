using System.Collections.Concurrent;
using System.Reflection;
using Hexisle.Platform.Rendering;

/// <summary>One resource item lying in or flying through the world.</summary>
public class ResourceObject : AnimatedPooledObject<ResourceObject>, IValueHolder<int>
{
    internal IMeshHolder? _meshFilter;
    internal bool _pickupable;

    public ResourceType? ResourceType { get; private set; }

    private Action? _makePickupable;
    private Action? _returnToPool;

    /// <summary><see cref="PooledObject{T}.ReturnToPool"/> as a callback made once per item.</summary>
    public Action ReturnToPoolCallback => _returnToPool ??= ReturnToPool;

    /// <summary>Sets <see cref="Pickupable"/>; made once per item, for tweens that end in it.</summary>
    public Action MakePickupable => _makePickupable ??= () => _pickupable = true;

    /// <summary>True while the item lies on the ground ready to be picked up.</summary>
    public bool Pickupable { get => _pickupable; set => _pickupable = value; }

    public int Value { get; set; }

    /// <summary>Thrown out of a storage hut for the player: workers' pickups leave it, or they would carry it back.</summary>
    public bool FromStore { get; set; }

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
        FromStore = false;
        var t = Transform;
        t.SetParent(null, true);
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
    }
}
