/// <summary>
/// Fills a progress value from 0 to 1 while something stands in its trigger, after a delay; it clears when the
/// last object inside leaves.
/// </summary>
public class ProgressTrigger : BaseEventListener, IProgressEvents
{
    public event Action? OnProgressBegin;
    public event Action? OnProgressComplete;
    public event Action<float>? OnProgressChange;
    public event Action<float>? OnProgressCancel;

    internal SimpleTrigger? _trigger;
    internal bool _resetOnComplete;
    internal float _delay;
    internal float _progressPerSecond;
    private float _progress;
    private float _remainingDelay;
    private bool _isTriggered;
    /// <summary>
    /// Holds each object once, by reference, so entering twice still takes only one exit to remove
    /// it.
    /// </summary>
    private readonly HashSet<SceneObject> _inside = new(ReferenceEqualityComparer.Instance);

    public bool ResetOnComplete { get => _resetOnComplete; set => _resetOnComplete = value; }
    public float Delay { get => _delay; set => _delay = value; }
    public float ProgressPerSecond { get => _progressPerSecond; set => _progressPerSecond = value; }
    public bool IsTriggered => _isTriggered;

    public virtual float Progress
    {
        get => _progress;
        // Begin, complete and cancel are raised before _progress changes, so their listeners still
        // read the old value; OnProgressChange comes after the store. Going from 0.9 to 1.05
        // raises complete, stores 1 and then reports 1.
        set
        {
            float old = _progress;
            if (value <= 0f)
            {
                // Reports how much progress was lost. Clearing a value already at 0 raises no
                // cancel, but still reports the change.
                if (old > 0f) OnProgressCancel?.Invoke(old);
            }
            else
            {
                if (old <= 0f) OnProgressBegin?.Invoke();
                if (value >= 1f)
                {
                    // Once full, further increases end here, so completion is raised once until
                    // the progress drops below 1 again.
                    if (old >= 1f) return;
                    OnProgressComplete?.Invoke();
                    if (_resetOnComplete)
                    {
                        // _progress still holds the value from before completion, so this nested
                        // set also raises cancel with it, for example 0.9, before storing 0.
                        Progress = 0f;
                        return;
                    }
                }
            }
            _progress = Maths.Clamp01(value);
            OnProgressChange?.Invoke(_progress);
        }
    }

    protected override void OnCreate()
    {
        _trigger ??= GetComponent<SimpleTrigger>();
        // Without a trigger the component only logs this, since both subscription methods then
        // return at once.
        if (_trigger == null) TalvoLogger.Error($"ProgressTrigger on '{Name}' has no SimpleTrigger to listen to.", SceneObject);
        base.OnCreate();
    }

    protected override void SubscribeToEvents()
    {
        if (_trigger == null) return;
        _trigger.OnEnter += HandleTriggerEnter;
        _trigger.OnExit += HandleTriggerExit;
    }

    protected override void UnsubscribeToEvents()
    {
        if (_trigger == null) return;
        _trigger.OnEnter -= HandleTriggerEnter;
        _trigger.OnExit -= HandleTriggerExit;
    }

    /// <summary>A second object entering restarts the delay but keeps the progress.</summary>
    public void HandleTriggerEnter(SceneObject obj)
    {
        _inside.Add(obj);
        _isTriggered = true;
        _remainingDelay = _delay;
    }

    /// <summary>The last object leaving stops and clears the progress; while others stay it goes on.</summary>
    public void HandleTriggerExit(SceneObject obj)
    {
        _inside.Remove(obj);
        // A destroyed object may never report its exit; dropping it here keeps it from holding the
        // progress up.
        _inside.RemoveWhere(o => o.IsDestroyed);
        if (_inside.Count > 0) return;
        Progress = 0f;
        _isTriggered = false;
        _remainingDelay = _delay;
    }

    protected override void OnUpdate()
    {
        if (!_isTriggered) return;
        float dt = Time.DeltaTime;
        if (_remainingDelay > 0f)
        {
            _remainingDelay -= dt;
            // The frame that ends the delay falls through and earns progress for its whole dt:
            // with 0.01 s left, a dt of 0.02 s and a rate of 0.5, it adds 0.01.
            if (_remainingDelay > 0f) return;
        }
        Progress += _progressPerSecond * dt;
    }
}
