using Hexisle.Platform.Authoring;

/// <summary>Adds a fixed amount of a resource when an event fires, e.g. experience for a finished build site.</summary>
public class ResourceGrant : Component
{
    internal Resource? _resource;
    [AllowedRange(0, 1_000_000)] internal int _amount;

    [Bindable]
    public void Grant()
    {
        if (_resource == null)
        {
            TalvoLogger.Error($"ResourceGrant on '{Name}': _resource is not set; nothing was granted.", SceneObject);
            return;
        }
        _resource.Add(_amount);
    }
}
