/// <summary>A source of progress: begin, change, cancel and complete.</summary>
public interface IProgressEvents
{
    event Action OnProgressBegin;
    event Action OnProgressComplete;
    event Action<float> OnProgressChange;
    event Action<float> OnProgressCancel;
}

/// <summary>Relays the four events of a progress source to designer-bound events.</summary>
public class ProgressEventsListener : BaseEventListener
{
    /// <summary>Any engine object; it must implement <see cref="IProgressEvents"/>.</summary>
    public object? _progressEventsObject;

    public BoundEvent OnProgressBegin = new();
    public BoundEvent<float> OnProgressChange = new();
    public BoundEvent<float> OnProgressCancel = new();
    public BoundEvent OnProgressComplete = new();

    private IProgressEvents? _progressEvents;

    // Replaces the base creation step: the source must be known before the first subscription.
    protected override void OnCreate()
    {
        _progressEvents = _progressEventsObject as IProgressEvents;
        if (_progressEvents == null)
        {
            string what = _progressEventsObject == null ? "no progress events object is set" : $"'{_progressEventsObject}' does not implement IProgressEvents";
            TalvoLogger.Error($"ProgressEventsListener on '{Name}': {what}; nothing is relayed.", SceneObject);
        }
        if (_subscribeMethod == EventSubscribeMethod.CreateDestroy) Subscribe();
    }

    protected override void SubscribeToEvents()
    {
        if (_progressEvents == null) return;
        _progressEvents.OnProgressBegin += OnProgressBegin.Invoke;
        _progressEvents.OnProgressComplete += OnProgressComplete.Invoke;
        _progressEvents.OnProgressChange += OnProgressChange.Invoke;
        _progressEvents.OnProgressCancel += OnProgressCancel.Invoke;
    }

    protected override void UnsubscribeToEvents()
    {
        if (_progressEvents == null) return;
        _progressEvents.OnProgressBegin -= OnProgressBegin.Invoke;
        _progressEvents.OnProgressComplete -= OnProgressComplete.Invoke;
        _progressEvents.OnProgressChange -= OnProgressChange.Invoke;
        _progressEvents.OnProgressCancel -= OnProgressCancel.Invoke;
    }
}
