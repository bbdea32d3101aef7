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

/// <summary>Sets a bool of the state machine while something is inside a trigger.</summary>
public class TriggerAnimator : Component
{
    internal IAnimatorView? _animator;
    internal SimpleTrigger? _trigger;
    internal string _triggerParameterName = "";
    internal int _triggerParameterHash;

    protected override void OnCreate()
    {
        if (_animator != null) _triggerParameterHash = _animator.ParameterId(_triggerParameterName);
    }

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

    private void Entered(SceneObject _) => _animator?.SetBool(_triggerParameterHash, true);

    private void Exited(SceneObject _) => _animator?.SetBool(_triggerParameterHash, false);
}

/// <summary>The same, on the argument-less events of a trigger detector.</summary>
public class TriggerAnimatorManual : Component
{
    internal IAnimatorView? _animator;
    internal TriggerEventsInvokerBase? _trigger;
    internal string _triggerParameterName = "";
    internal int _triggerParameterHash;

    protected override void OnCreate()
    {
        if (_animator != null) _triggerParameterHash = _animator.ParameterId(_triggerParameterName);
    }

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

    private void Entered() => _animator?.SetBool(_triggerParameterHash, true);

    private void Exited() => _animator?.SetBool(_triggerParameterHash, false);
}
