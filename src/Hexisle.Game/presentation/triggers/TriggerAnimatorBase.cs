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
