/// <summary>
/// A stack whose received objects fly to their slot. An object counts as held from the moment it is
/// received, so it can be given away while still in the air.
/// </summary>
public abstract class AnimatedObjectStack<TObject> : ObjectStackBase<TObject>, ITransformHolder, IDelayedObjectReceiver<TObject>
    where TObject : class, IAnimatedObject
{
    internal ObjectTravelAnimationSettings _receiveAnimationSettings = new();
    internal SharedAnimationBase? _receivePulseAnimation;
    internal SharedAnimationBase? _givePulseAnimation;
    internal string _receiveEffectPlayableId = "";
    internal string _giveEffectPlayableId = "";
    internal PlayableManager.PlayableObjectPool? _receiveEffectPlayablePool;
    internal PlayableManager.PlayableObjectPool? _giveEffectPlayablePool;

    private readonly Action<TObject> _playReceivePulse;
    private readonly Action<TObject> _playGivePulse;

    protected AnimatedObjectStack()
    {
        // Built once, so enabling and disabling add and remove the same delegates without creating
        // new ones. They call the virtual methods, so overrides take effect.
        _playReceivePulse = PlayReceivePulseAnimation;
        _playGivePulse = PlayGivePulseAnimation;
    }

    public event Action<TObject>? OnObjectReceiveBegin;
    public event Action<TObject>? OnObjectReceiveComplete;

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(_receiveEffectPlayableId)) _receiveEffectPlayablePool = PlayableManager.GetPool(_receiveEffectPlayableId);
        if (!string.IsNullOrEmpty(_giveEffectPlayableId)) _giveEffectPlayablePool = PlayableManager.GetPool(_giveEffectPlayableId);
        // Effects are hooked up only when their pool was found, and they stay subscribed while the
        // stack is disabled, unlike the pulses, which OnEnable and OnDisable add and remove.
        if (_receiveEffectPlayablePool != null) OnObjectReceiveComplete += PlayReceiveEffectPlayable;
        if (_giveEffectPlayablePool != null) OnGiveObject += PlayGiveEffectPlayable;
    }

    protected override void OnEnable()
    {
        // OnDisable repeats these tests on the same fields, so a pulse animation must not be
        // swapped while the stack is enabled; the old one would stay registered.
        if (_givePulseAnimation != null)
        {
            _givePulseAnimation.RegisterAnimatedObject(this);
            OnGiveObject += _playGivePulse;
        }
        if (_receivePulseAnimation != null)
        {
            _receivePulseAnimation.RegisterAnimatedObject(this);
            OnObjectReceiveComplete += _playReceivePulse;
        }
    }

    protected override void OnDisable()
    {
        if (_givePulseAnimation != null)
        {
            _givePulseAnimation.UnregisterAnimatedObject(this);
            OnGiveObject -= _playGivePulse;
        }
        if (_receivePulseAnimation != null)
        {
            _receivePulseAnimation.UnregisterAnimatedObject(this);
            OnObjectReceiveComplete -= _playReceivePulse;
        }
    }

    public virtual void PlayReceivePulseAnimation(TObject obj) => _receivePulseAnimation?.Animate(this);

    public virtual void PlayGivePulseAnimation(TObject obj) => _givePulseAnimation?.Animate(this);

    /// <summary>
    /// Runs on the receive-complete event, so the effect appears where the object is when its
    /// flight ends.
    /// </summary>
    public virtual void PlayReceiveEffectPlayable(TObject obj) => _receiveEffectPlayablePool?.PlayAtPosition(obj.Transform.Position);

    public virtual void PlayGiveEffectPlayable(TObject obj) => _giveEffectPlayablePool?.PlayAtPosition(obj.Transform.Position);

    protected virtual void RaiseObjectReceiveBeginEvent(TObject obj) => OnObjectReceiveBegin?.Invoke(obj);

    protected virtual void RaiseObjectReceiveCompleteEvent(TObject obj) => OnObjectReceiveComplete?.Invoke(obj);

    public override void ReceiveObject(TObject newObject)
    {
        if (newObject == null) return;
        // Listeners run before the object is reparented or listed, so they still find it outside
        // the stack.
        RaiseObjectReceiveBeginEvent(newObject);
        // Comes before the sequence is built, because the move is made in local space and its
        // target is a slot relative to this stack.
        newObject.Reparent(Transform);
        // The slot is asked for while the object is not yet in _objectList; adding it first would
        // let it count towards its own position.
        var sequence = _receiveAnimationSettings.CreateLocalMoveSequence(newObject.Transform, GetNextObjectPosition(), GetNextObjectRotation());
        // Completion is raised from the animation's callback, so the receive pulse and effect wait
        // for the flight.
        newObject.BeginAnimation(sequence, () => RaiseObjectReceiveCompleteEvent(newObject));
        // Added without waiting for the landing, so a second object received meanwhile finds the
        // first one already in the list when its slot is worked out.
        _objectList.Add(newObject);
    }
}
