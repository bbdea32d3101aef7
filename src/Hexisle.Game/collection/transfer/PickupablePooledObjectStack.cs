using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

/// <summary>
/// A pile that a picker walking into its trigger volume takes whole: the pile shrinks away and the picker
/// receives everything it holds when the shrink ends, even if it has left meanwhile.
/// </summary>
public class PickupablePooledObjectStack<TPooledObject> : Component
    where TPooledObject : PooledObject<TPooledObject>, IAnimatedObject
{
    internal AnimatedObjectStack<TPooledObject>? _stack;
    internal bool _autoPickOnStay;
    internal float _shrinkDuration = 0.5f;
    internal Ease _shrinkEase = Ease.OutSine;
    internal float _shrinkEaseOvershoot = 2f;
    internal PooledObjectPicker<TPooledObject>? _picker;

    private readonly Action<TPooledObject> _onLanded;
    private bool _subscribed;

    public PickupablePooledObjectStack() => _onLanded = _ => { if (_picker != null) GiveEveryObjectFromStack(); };

    public AnimatedObjectStack<TPooledObject>? Stack => _stack;
    public PooledObjectPicker<TPooledObject>? Picker => _picker;

    protected override void OnCreate() => _stack ??= GetComponent<AnimatedObjectStack<TPooledObject>>();

    protected override void OnEnable()
    {
        if (!_autoPickOnStay || _stack == null || _subscribed) return;
        _stack.OnObjectReceiveComplete += _onLanded;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed || _stack == null) return;
        _stack.OnObjectReceiveComplete -= _onLanded;
        _subscribed = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_picker != null) return;
        _picker = other.SceneObject.GetComponent<PooledObjectPicker<TPooledObject>>();
        if (_picker != null) GiveEveryObjectFromStack();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var picker = other.SceneObject.GetComponent<PooledObjectPicker<TPooledObject>>();
        if (picker != null && picker == _picker) _picker = null;
    }

    public virtual void GiveEveryObjectFromStack()
    {
        var picker = _picker;
        if (_stack == null) return;
        Transform.ScaleTo(0f, MathF.Max(0f, _shrinkDuration)).SetEase(_shrinkEase, _shrinkEaseOvershoot).OnComplete(() =>
        {
            if (IsDestroyed) return;
            var objects = _stack.GetEveryObject();
            if (picker != null && !picker.IsDestroyed) picker.Pickup(objects);
            Transform.LocalScale = Vector3.One;
        });
    }
}
