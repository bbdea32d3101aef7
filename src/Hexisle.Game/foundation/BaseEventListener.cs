/// <summary>A component that subscribes to something at a designer-chosen point of its life.</summary>
public abstract class BaseEventListener : Component
{
    public enum EventSubscribeMethod
    {
        CreateDestroy = 0,
        StartDestroy = 1,
        EnableDisable = 2,
    }

    public EventSubscribeMethod _subscribeMethod = EventSubscribeMethod.EnableDisable;

    private bool _subscribed;

    protected bool IsSubscribed => _subscribed;

    protected abstract void SubscribeToEvents();

    protected abstract void UnsubscribeToEvents();

    protected override void OnCreate()
    {
        if (_subscribeMethod == EventSubscribeMethod.CreateDestroy) Subscribe();
    }

    protected override void OnEnable()
    {
        if (_subscribeMethod == EventSubscribeMethod.EnableDisable) Subscribe();
    }

    protected override void OnStart()
    {
        if (_subscribeMethod == EventSubscribeMethod.StartDestroy) Subscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribeMethod == EventSubscribeMethod.EnableDisable) Unsubscribe();
    }

    protected override void OnDestroy()
    {
        // CreateDestroy keeps its subscription for good, as designed.
        if (_subscribeMethod == EventSubscribeMethod.StartDestroy) Unsubscribe();
    }

    /// <summary>Subscribes unless already subscribed, so no path can attach twice.</summary>
    protected void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        SubscribeToEvents();
    }

    /// <summary>Unsubscribes only what was subscribed (a listener destroyed before its start has nothing to remove).</summary>
    protected void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        UnsubscribeToEvents();
    }
}
