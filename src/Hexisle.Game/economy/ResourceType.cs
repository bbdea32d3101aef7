/// <summary>How a resource kind looks as an item lying or flying in the world.</summary>
public sealed class ResourceType : Asset
{
    // Sprite and mesh: typed as assets until the rendering layer has its own kinds.
    public Asset? Icon { get; internal set; }
    public string Name { get; internal set; } = "";
    public Asset? Mesh { get; internal set; }
    public Resource? Resource { get; internal set; }
}

/// <summary>Looks the world-item look of a resource up.</summary>
public sealed class ResourceTypeDatabase : Singleton<ResourceTypeDatabase>
{
    internal List<ResourceType?> _types = new();

    /// <summary>The first type in the list that stands for this very resource, or null.</summary>
    public static ResourceType? GetTypeByResource(Resource resource)
    {
        var db = CurrentInstance;
        if (db == null)
        {
            TalvoLogger.Error("ResourceTypeDatabase: there is no resource type database.");
            return null;
        }
        foreach (var t in db._types)
            if (t != null && ReferenceEquals(t.Resource, resource)) return t;
        return null;
    }
}
