using System.Collections.Concurrent;
using System.Reflection;
using Hexisle.Platform.Rendering;

/// <summary>Shows a mesh on an item.</summary>
public interface IMeshHolder
{
    object? Mesh { get; set; }
}

/// <summary>
/// Shows a resource's mesh through a mesh renderer (its own, unless one is set). It takes a mesh itself or
/// any asset that exposes one as a public property; anything else shows no mesh.
/// </summary>
public sealed class MeshHolder : Component, IMeshHolder
{
    internal MeshRenderer? _meshRenderer;
    private object? _mesh;

    private static readonly ConcurrentDictionary<Type, Func<object, Mesh?>?> MeshReaders = new();

    public object? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            var r = _meshRenderer is { IsDestroyed: false } own ? own : _meshRenderer = GetComponent<MeshRenderer>();
            if (r != null) r.Mesh = MeshOf(value);
        }
    }

    public static Mesh? MeshOf(object? value)
    {
        if (value == null) return null;
        if (value is Mesh mesh) return mesh;
        var read = MeshReaders.GetOrAdd(value.GetType(), static t =>
        {
            var prop = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(p => p.PropertyType == typeof(Mesh) && p.GetIndexParameters().Length == 0 && p.CanRead);
            return prop == null ? null : o => (Mesh?)prop.GetValue(o);
        });
        return read?.Invoke(value);
    }
}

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
