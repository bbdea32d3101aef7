/// <summary>Completed when anything enters its trigger, while it is the target being pointed at.</summary>
public sealed class TutorialTargetEnterTrigger : TutorialTargetWorldspace
{
    internal SimpleTrigger? _trigger;

    public SimpleTrigger? Trigger => _trigger;

    protected override void OnActivate()
    {
        if (_trigger != null) _trigger.OnEnter += Complete;
    }

    protected override void OnDeactivate()
    {
        if (_trigger != null) _trigger.OnEnter -= Complete;
    }

    protected override void OnDestroy()
    {
        if (_trigger != null) _trigger.OnEnter -= Complete;
    }

    private void Complete(SceneObject entering) => Completed.Invoke();
}
