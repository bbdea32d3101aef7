/*
 * Passes physics enter and exit callbacks on as events when the collider's object is on a layer in
 * _triggerLayerMask.
 */
using Hexisle.Platform.Physics;

/// <summary>A trigger volume that reports objects on given layers.</summary>
public class LayerTrigger : Component, ITrigger<SceneObject>
{
    internal int _triggerLayerMask = 1;

    public event Action<SceneObject>? OnEnter;
    public event Action<SceneObject>? OnExit;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (_triggerLayerMask.Includes(obj.Layer)) OnEnter?.Invoke(obj);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        // The layer is read anew here, so an object that changed layer inside is judged by its
        // present one.
        if (_triggerLayerMask.Includes(obj.Layer)) OnExit?.Invoke(obj);
    }
}
