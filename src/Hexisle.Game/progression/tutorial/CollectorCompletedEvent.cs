using Hexisle.Platform.Authoring;

/// <summary>
/// Tells level data that a build site is paid: when it completes in play, and at load when a save already
/// holds it complete (a completed site raises nothing again), so what it built and the step waiting on it
/// catch up after a restart.
/// </summary>
public sealed class CollectorCompletedEvent : Component
{
    internal MultiResourceCollector? _collector;

    public BoundEvent OnCompleted = new();

    private bool _subscribed;

    public bool IsComplete => _collector != null && !_collector.IsDestroyed && _collector.IsAllCollected();

    protected override void OnStart()
    {
        if (_collector == null)
        {
            TalvoLogger.Error($"CollectorCompletedEvent '{Name}': _collector is not set.", SceneObject);
            return;
        }
        _collector.OnCollectComplete.AddListener(OnCompleted.Invoke);
        _subscribed = true;
        RaiseIfComplete();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _collector != null) _collector.OnCollectComplete.RemoveListener(OnCompleted.Invoke);
        _subscribed = false;
    }

    /// <summary>Raises <see cref="OnCompleted"/> when the site is already paid (bound to a step's begin).</summary>
    [Bindable]
    public void RaiseIfComplete()
    {
        if (IsComplete) OnCompleted.Invoke();
    }
}
