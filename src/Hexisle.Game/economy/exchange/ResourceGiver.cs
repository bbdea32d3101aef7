/// <summary>
/// A source of world items that look like its resource: each item handed out carries up to the asked value,
/// never more than the resource holds, and the resource is lowered by what the item carries.
/// </summary>
public class ResourceGiver : Component
{
    internal Resource? _resource;
    internal Transform? _resourceOrigin;

    /// <summary>Raised with every item handed out.</summary>
    public event Action<ResourceObject>? OnGive;

    public Resource? Resource => _resource;

    public ResourceObject? GetObject(int desiredValue)
    {
        if (_resource == null)
        {
            TalvoLogger.Error($"ResourceGiver '{Name}': _resource is not set; nothing is given.", SceneObject);
            return null;
        }
        var type = ResourceTypeDatabase.GetTypeByResource(_resource);
        if (type == null)
        {
            TalvoLogger.Error($"ResourceGiver '{Name}': no resource type shows {_resource.Id}; nothing is given.", SceneObject);
            return null;
        }
        var item = ResourceObjectPool.GetObject(type);
        item.Transform.Position = (_resourceOrigin ?? Transform).Position;
        int value = Math.Max(0, Math.Min(desiredValue, _resource.Amount));
        item.Value = value;
        SafeCallbacks.Raise(OnGive, item, $"ResourceGiver '{Name}' OnGive");
        _resource.Add(-value);
        return item;
    }
}
