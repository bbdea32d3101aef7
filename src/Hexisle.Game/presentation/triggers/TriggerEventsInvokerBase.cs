/// <summary>Argument-less enter and exit events for trigger detectors that filter on their own.</summary>
public abstract class TriggerEventsInvokerBase : Component
{
    public event Action? OnEnter;
    public event Action? OnExit;

    protected void RaiseEnterEvent() => OnEnter?.Invoke();

    protected void RaiseExitEvent() => OnExit?.Invoke();
}
