/// <summary>
/// A valued collector fed by sources that walk into its trigger volume; once complete it announces it to the
/// level and may switch itself off. A saved spot restored as complete announces that instead.
/// </summary>
public abstract class ResourceCollectorBase<TPooledObject> : ValuedPooledObjectCollector<TPooledObject>
    where TPooledObject : AnimatedPooledObject<TPooledObject>, IValueHolder<int>
{
    internal SimpleTrigger? _trigger;
    internal bool _deactivateSelfIfCollected = true;
    /// <summary>
    /// Guards the completion subscription. Initialize is reached both from OnStart and from the
    /// overload that restores a saved value, and subscribing twice would announce one completion
    /// twice.
    /// </summary>
    internal bool _initialized;

    public BoundEvent CollectCompleteEvent = new();
    public BoundEvent LoadedCollectedEvent = new();

    private readonly Action<SceneObject> _onEnter;
    private readonly Action<SceneObject> _onExit;
    private bool _subscribed;

    protected ResourceCollectorBase()
    {
        _onEnter = OnEnterTrigger;
        _onExit = OnExitTrigger;
    }

    protected override void OnStart()
    {
        base.OnStart();
        Initialize();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Without a trigger the flag stays false, so a trigger set later is picked up at the next
        // enable.
        if (_trigger == null || _subscribed) return;
        _trigger.OnEnter += _onEnter;
        _trigger.OnExit += _onExit;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_subscribed || _trigger == null) return;
        _trigger.OnEnter -= _onEnter;
        _trigger.OnExit -= _onExit;
        _subscribed = false;
    }

    public virtual void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        OnCollectCompleted += HandleCollectComplete;
    }

    protected virtual void HandleCollectComplete()
    {
        CollectCompleteEvent.Invoke();
        // Comes after the event, so listeners of CollectCompleteEvent run before this handler
        // switches the object off.
        if (_deactivateSelfIfCollected) SceneObject.SetActive(false);
    }

    protected virtual void OnEnterTrigger(SceneObject enteredObject)
    {
        // Anything that enters without a source component, such as a passing prop, is ignored.
        var source = enteredObject?.GetComponent<IValuedObjectSource<TPooledObject>>();
        if (source != null) BeginCollecting(source);
    }

    protected virtual void OnExitTrigger(SceneObject exitedObject)
    {
        var source = exitedObject?.GetComponent<IValuedObjectSource<TPooledObject>>();
        if (source != null) EndCollecting(source);
    }

    public override void Initialize(int value, bool hasInvokedCollectCompletedEvent)
    {
        // Runs before the base call so that HandleCollectComplete is already subscribed if the
        // base raises completion while taking the saved value.
        Initialize();
        base.Initialize(value, hasInvokedCollectCompletedEvent);
        // Both conditions are needed: with 10 needed, a current value of 10 and the flag set
        // raises LoadedCollectedEvent, while 10 with the flag false does not, because that
        // completion has not been announced yet. CurrentValue is read only after the base has
        // taken the saved value.
        if (CurrentValue >= NeededValue && hasInvokedCollectCompletedEvent)
        {
            LoadedCollectedEvent.Invoke();
            if (_deactivateSelfIfCollected) SceneObject.SetActive(false);
        }
    }
}
