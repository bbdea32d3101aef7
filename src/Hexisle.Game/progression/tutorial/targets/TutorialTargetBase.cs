using Hexisle.Platform.Authoring;

/// <summary>Something a tutorial step points at and waits on: a place in the world or a button on screen.</summary>
public abstract class TutorialTargetBase : Component
{
    internal Transform? _target;

    public BoundEvent Completed = new();
    public BoundEvent Activated = new();
    public BoundEvent Deactivated = new();

    /// <summary>The target is the one a pointer is showing.</summary>
    public bool IsActive { get; private set; }

    public abstract TutorialTargetType Type { get; }

    /// <summary>Where the pointer aims.</summary>
    public virtual Vector3 Position => (_target ?? Transform).Position;

    /// <summary>The place aimed at; the component's own transform unless the designer set another.</summary>
    public Transform TargetTransform => _target ?? Transform;

    protected override void OnCreate()
    {
        _target ??= Transform;
    }

    /// <summary>Taken by a pointer. Taken again while active, it does nothing, so a second pointer adds no second listener.</summary>
    public virtual void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        OnActivate();
    }

    public virtual void Deactivate()
    {
        if (!IsActive) return;
        IsActive = false;
        OnDeactivate();
    }

    protected virtual void OnActivate() => Activated.Invoke();

    protected virtual void OnDeactivate() => Deactivated.Invoke();

    /// <summary>Raises <see cref="Completed"/>; it does not look at <see cref="IsActive"/>.</summary>
    [Bindable]
    public void Complete() => Completed.Invoke();
}
