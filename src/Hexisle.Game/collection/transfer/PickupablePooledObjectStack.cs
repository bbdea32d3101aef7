using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

/// <summary>
/// A pile that a picker walking into its trigger volume takes whole: the pile shrinks away and the picker
/// receives everything it holds when the shrink ends, even if it has left meanwhile. The stack may sit on a
/// child of the volume's object, so that the shrinking pile does not shrink the volume too.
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

    protected override void OnCreate() => _stack ??= GetComponent<AnimatedObjectStack<TPooledObject>>() ?? GetComponentInChildren<AnimatedObjectStack<TPooledObject>>();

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
        var stack = _stack;
        if (stack == null || stack.IsDestroyed) return;
        // The pile that shrinks is the stack's object; with the stack on a child, the volume keeps its size.
        var pile = stack.Transform;
        pile.ScaleTo(0f, MathF.Max(0f, _shrinkDuration)).SetEase(_shrinkEase, _shrinkEaseOvershoot).OnComplete(() =>
        {
            if (stack.IsDestroyed) return;
            var objects = stack.GetEveryObject();
            if (picker != null && !picker.IsDestroyed) picker.Pickup(objects);
            pile.LocalScale = Vector3.One;
        });
    }
}
