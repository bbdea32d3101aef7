/// <summary>Shows one tutorial target at a time; the target it shows is the active one.</summary>
public abstract class TutorialPointerBase<TTarget> : Component where TTarget : TutorialTargetBase
{
    internal TTarget? _target;
    internal bool _hasTarget;

    public TTarget? Target => _target;

    public bool HasTarget => _hasTarget;

    public virtual void SetTarget(TTarget? target)
    {
        if (_target != null && !_target.IsDestroyed) _target.Deactivate();
        _target = target;
        if (target != null) target.Activate();
        _hasTarget = target != null;
    }

    /// <summary>The target, while it is set and still exists.</summary>
    protected TTarget? LiveTarget => _hasTarget && _target != null && !_target.IsDestroyed ? _target : null;
}
