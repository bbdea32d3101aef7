/*
 * Defines the contract between a queue and its actors, with two bases that differ in how the actor
 * walks. The queue sends an actor to a spot, waits for DestinationReached, calls Act, waits for
 * ActionFinished and then calls Leave. Both bases relay their mover's arrival event as
 * DestinationReached, subscribing while enabled, so the mover has to be assigned before the
 * component is enabled. Concrete actors supply Act and Leave and must raise ActionFinished, or the
 * queue keeps waiting.
 */
using Hexisle.Platform.Tweening;

/// <summary>A character that stands in a queue; the concrete actor decides what acting and leaving mean.</summary>
public abstract class QueueActor : Component
{
    public event Action? ActionStarted;
    public event Action? ActionFinished;
    public event Action? DestinationReached;

    /// <summary>
    /// An event can be invoked only inside its declaring class, so derived actors raise these three
    /// through the protected methods.
    /// </summary>
    protected virtual void RaiseDestinationReachedEvent() => DestinationReached?.Invoke();

    protected virtual void RaiseActionFinishedEvent() => ActionFinished?.Invoke();

    protected virtual void RaiseActionStartedEvent() => ActionStarted?.Invoke();

    /// <summary>
    /// The queue subscribes to ActionFinished before this call, so an action may finish within Act
    /// itself.
    /// </summary>
    public abstract void Act();

    public abstract void Leave();

    /// <summary>True while the actor stands where it was last sent.</summary>
    public abstract bool HasReachedDestination { get; }
}

/// <summary>An actor that walks to its spot by navigation, then turns to face along the queue.</summary>
public abstract class QueueActorNavmeshBase : QueueActor
{
    internal CharacterControllerDestination? _characterController;
    internal float _lookRotationAdjustDuration = 0.2f;
    internal Quaternion _standingRotation = Quaternion.Identity;
    internal Tween _standingRotationTween;

    private readonly Action _onReached;
    private bool _subscribed;

    protected QueueActorNavmeshBase() => _onReached = OnCharacterControllerReachedDestination;

    /// <summary>
    /// Without a controller the actor counts as arrived; otherwise the queue would wait for an
    /// event that nothing raises.
    /// </summary>
    public override bool HasReachedDestination => _characterController == null || _characterController.HasReachedDestination;

    public virtual void UpdateDestination(Vector3 position)
    {
        // Stops a turn left from the previous spot, which would otherwise keep rotating the
        // character as it walks off.
        _standingRotationTween.Kill();
        _characterController?.SetDestination(position, null);
    }

    public virtual void UpdateLookDirection(Vector3 lookDirection)
    {
        var flat = new Vector3(lookDirection.X, 0f, lookDirection.Z);
        // The limit is on the squared length, so a flat part of 0.0001 or shorter, as from a
        // vertical direction, leaves the last rotation in place.
        if (flat.LengthSquared() > 1e-8f) _standingRotation = Rotations.LookRotation(flat);
    }

    protected override void OnEnable()
    {
        // The flag keeps a single subscription; a second one would report each arrival twice.
        if (_characterController == null || _subscribed) return;
        _characterController.DestinationReached += _onReached;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed || _characterController == null) return;
        _characterController.DestinationReached -= _onReached;
        _subscribed = false;
    }

    protected virtual void OnCharacterControllerReachedDestination()
    {
        if (_characterController != null)
            _standingRotationTween = TransformTweens.RotateTo(_characterController.Transform, _standingRotation, MathF.Max(0f, _lookRotationAdjustDuration));
        // Raised as the turn starts, so the queue's delay after arrival overlaps the turn.
        RaiseDestinationReachedEvent();
    }
}

/// <summary>An actor that walks along the queue's path itself up to its spot.</summary>
public abstract class QueueActorPathBase : QueueActor
{
    internal BezierPathFollower? _bezierPathFollower;

    private readonly Action _onReached;
    private bool _subscribed;

    protected QueueActorPathBase() => _onReached = OnCharacterControllerReachedDestination;

    public BezierPathFollower? PathFollower => _bezierPathFollower;

    /// <summary>
    /// A missing follower counts as arrived, which lets the queue move on.
    /// </summary>
    public override bool HasReachedDestination => _bezierPathFollower == null || _bezierPathFollower.HasReachedDesiredDistance;

    public virtual void UpdateDistanceOnPath(float distance) => _bezierPathFollower?.SetDesiredDistanceOnPath(distance);

    protected override void OnEnable()
    {
        if (_bezierPathFollower == null || _subscribed) return;
        _bezierPathFollower.DestinationReached += _onReached;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed || _bezierPathFollower == null) return;
        _bezierPathFollower.DestinationReached -= _onReached;
        _subscribed = false;
    }

    protected virtual void OnCharacterControllerReachedDestination() => RaiseDestinationReachedEvent();
}
