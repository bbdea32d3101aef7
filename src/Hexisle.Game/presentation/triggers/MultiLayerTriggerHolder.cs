using Hexisle.Platform.Physics;

/// <summary>Gives an object one child trigger volume per layer of a mask, each copy on its own layer.</summary>
public class MultiLayerTriggerHolder : Component
{
    internal int _layerMask;
    internal Template? _triggerTemplate;
    internal Transform? _layerTriggersParent;
    internal Dictionary<int, SceneObject> _layerTriggerObjects = new();

    public IReadOnlyDictionary<int, SceneObject> LayerTriggerObjects => _layerTriggerObjects;

    protected override void OnCreate()
    {
        _layerTriggerObjects = new Dictionary<int, SceneObject>();
        if (_layerMask == 0) return;
        if (_triggerTemplate == null)
        {
            TalvoLogger.Error($"MultiLayerTriggerHolder on '{Name}' has no trigger template.", SceneObject);
            return;
        }
        _layerTriggersParent = new SceneObject("LayerTriggersHolder", Transform).Transform;
        for (int layer = 0; layer < 32; layer++)
        {
            if (!_layerMask.Includes(layer)) continue;
            TalvoLogger.Message(layer);
            var copy = _triggerTemplate.Instantiate(_layerTriggersParent);
            copy.Layer = layer;
            _layerTriggerObjects[layer] = copy;
        }
    }

    public void EnableTriggers(bool enable)
    {
        foreach (var obj in _layerTriggerObjects.Values)
            if (!obj.IsDestroyed) obj.SetActive(enable);
    }

    /// <summary>The component two levels above a collider: the holder's, for a collider of one of its layer triggers.</summary>
    public static T? GetComponentInParent<T>(Collider collider) where T : class
    {
        ArgumentNullException.ThrowIfNull(collider);
        var grandparent = collider.Transform.Parent?.Parent;
        return grandparent?.SceneObject.GetComponent<T>();
    }
}
