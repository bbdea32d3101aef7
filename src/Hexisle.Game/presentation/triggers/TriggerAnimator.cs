/// <summary>The animation state machine of an object (the animation layer supplies the real one).</summary>
public interface IAnimatorView
{
    /// <summary>The id of a parameter, from its name.</summary>
    int ParameterId(string name);

    void SetBool(int parameterId, bool value);
}

/// <summary>Argument-less enter and exit events for trigger detectors that filter on their own.</summary>
public abstract class TriggerEventsInvokerBase : Component
{
    public event Action? OnEnter;
    public event Action? OnExit;

    protected void RaiseEnterEvent() => OnEnter?.Invoke();

    protected void RaiseExitEvent() => OnExit?.Invoke();
}

/// <summary>Sets a bool of an object's state machine while something is inside a trigger.</summary>
public abstract class TriggerAnimatorBase : Component
{
    internal IAnimatorView? _animator;
    internal string _triggerParameterName = "";
    internal int _triggerParameterHash;

    protected override void OnCreate()
    {
        if (_animator != null) _triggerParameterHash = _animator.ParameterId(_triggerParameterName);
    }

    protected void SetInside(bool inside) => _animator?.SetBool(_triggerParameterHash, inside);
}

/// <summary>Driven by a filtering trigger's enter and exit.</summary>
public class TriggerAnimator : TriggerAnimatorBase
{
    internal SimpleTrigger? _trigger;

    protected override void OnEnable()
    {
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

    private void Exited(SceneObject _) => SetInside(false);
}

/// <summary>The same, on the argument-less events of a trigger detector.</summary>
public class TriggerAnimatorManual : TriggerAnimatorBase
{
    internal TriggerEventsInvokerBase? _trigger;

    protected override void OnEnable()
    {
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

    private void Entered() => SetInside(true);

    private void Exited() => SetInside(false);
}
