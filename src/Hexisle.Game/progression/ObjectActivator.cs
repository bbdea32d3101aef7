using Hexisle.Platform.Authoring;

/// <summary>Switches a list of scene objects on or off, at once or after a delay; wired by designers to events.</summary>
public class ObjectActivator : Component
{
    internal float _delay;
    internal SceneObject?[] _objects = [];

    [Bindable]
    public void ActivateDelayed() => this.InvokeDelayed(ActivateObjects, _delay);

    [Bindable]
    public void DeactivateDelayed() => this.InvokeDelayed(DeactivateObjects, _delay);

    [Bindable]
    public void ActivateObjects() => SetObjectsActive(true);

    [Bindable]
    public void DeactivateObjects() => SetObjectsActive(false);

    private void SetObjectsActive(bool active)
    {
        foreach (var o in _objects)
            if (o != null && !o.IsDestroyed) o.SetActive(active);
    }
}
