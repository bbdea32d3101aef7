/// <summary>Driven by a filtering trigger's enter and exit.</summary>
public class TriggerAnimator : TriggerAnimatorBase
{
    internal SimpleTrigger? _trigger;

    protected override void OnEnable()
    {
        // Without a trigger nothing is subscribed and the animator's bool is left alone.
        if (_trigger == null) return;
        _trigger.OnEnter += Entered;
        _trigger.OnExit += Exited;
    }

    protected override void OnDisable()
    {
        if (_trigger == null) return;
        _trigger.OnEnter -= Entered;
        _trigger.OnExit -= Exited;
    }

    private void Entered(SceneObject _) => SetInside(true);

    /// <summary>
    /// Nothing is counted: with two objects inside, the first to leave already sets the bool to
    /// false.
    /// </summary>
    private void Exited(SceneObject _) => SetInside(false);
}
