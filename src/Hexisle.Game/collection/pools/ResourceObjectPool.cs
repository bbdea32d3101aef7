using System.Collections.Concurrent;
using System.Reflection;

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
