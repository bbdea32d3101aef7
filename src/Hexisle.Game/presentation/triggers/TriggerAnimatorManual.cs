/// <summary>The same, on the argument-less events of a trigger detector.</summary>
public class TriggerAnimatorManual : TriggerAnimatorBase
{
    internal TriggerEventsInvokerBase? _trigger;

    protected override void OnEnable()
    {
        if (_trigger == null) return;
        // This detector's events carry no object, so they need handlers without parameters, unlike
        // those for SimpleTrigger.
        _trigger.OnEnter += Entered;
        _trigger.OnExit += Exited;
    }

    protected override void OnDisable()
    {
        if (_trigger == null) return;
        _trigger.OnEnter -= Entered;
        _trigger.OnExit -= Exited;
    }

    private void Entered() => SetInside(true);

    /// <summary>
    /// Clears the bool on each exit event; when to raise one is up to the detector.
    /// </summary>
    private void Exited() => SetInside(false);
}
