/*
 * Hands a destination to a navigation agent and watches it each update until it counts as arrived.
 * SetDestination lowers the reached flag, and CheckArrival raises it again and runs the event and
 * then the callback. The agent's speed is pushed to it whenever intensity or base speed changes,
 * while turning is done either here or by the agent, as the rotation setting says.
 */
using Hexisle.Platform.Navigation;

/// <summary>
/// Moves a character by navigation: the agent walks to the destination at intensity × base speed; this
/// component or the agent turns the character, and each arrival is reported once.
/// </summary>
public class CharacterControllerDestination : Component, ICharacterMovementController, IMovingObject
{
    public enum RotationUpdater
    {
        None = 0,
        Controller = 1,
        NavigationAgent = 2,
    }

    private const float StoppedSquaredSpeed = 0.001f;

    internal NavigationAgent? _agent;
    internal RotationUpdater _rotationUpdater;
    internal bool _moveSpeedAffectsRotationSpeed = true;
    internal float _rotationSpeed = 360f;
    internal FloatReference _baseMoveSpeed = new();
    internal float _moveIntensity = 1f;
    internal bool _reachedDestination;

    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    private readonly Action<float> _onBaseSpeedChanged;
    private bool _subscribed;

    public CharacterControllerDestination()
    {
        _onBaseSpeedChanged = _ => UpdateAgentSpeed();
    }

    /// <summary>Raised on each arrival, before the one-time callback.</summary>
    public event Action? DestinationReached;

    /// <summary>The arrival callback given with the last destination; it runs at most once per destination.</summary>
    public Action? OneTimeDestinationReachedCallback { get; private set; }

    public NavigationAgent? Agent => _agent;

    public bool HasReachedDestination => _reachedDestination;

    public float CurrentMoveSpeed => _agent == null ? 0f : _agent.Velocity.Length();

    public float MoveIntensity
    {
        get => _moveIntensity;
        set { _moveIntensity = value; UpdateAgentSpeed(); }
    }

    public float BaseMoveSpeed
    {
        get => _baseMoveSpeed;
        set
        {
            if (_baseMoveSpeed == null) _baseMoveSpeed = new FloatReference(value);
            else _baseMoveSpeed.Value = value;
            UpdateAgentSpeed();
        }
    }

    public float RemainingDistance => _agent?.RemainingDistance ?? 0f;

    public float StoppingDistance
    {
        get => _agent?.StoppingDistance ?? 0f;
        set { if (_agent != null) _agent.StoppingDistance = value; }
    }

    public RotationUpdater RotationUpdateHandler
    {
        get => _rotationUpdater;
        set { _rotationUpdater = value; ApplyRotationHandler(); }
    }

    /// <summary>
    /// Starts as reached, so no arrival is reported before a first destination is set.
    /// </summary>
    protected override void OnCreate() => _reachedDestination = true;

    protected override void OnEnable()
    {
        if (_baseMoveSpeed != null && !_subscribed)
        {
            _baseMoveSpeed.ValueChanged += _onBaseSpeedChanged;
            _subscribed = true;
        }
        UpdateAgentSpeed();
    }

    protected override void OnDisable()
    {
        if (_subscribed) _baseMoveSpeed.ValueChanged -= _onBaseSpeedChanged;
        _subscribed = false;
    }

    protected override void OnStart()
    {
        ApplyRotationHandler();
        UpdateAgentSpeed();
    }

    /// <summary>
    /// Replaces the callback of an earlier destination, which then no longer runs. Without an agent
    /// the next update reports arrival at once.
    /// </summary>
    public void SetDestination(Vector3 destination, Action? onReach = null)
    {
        OneTimeDestinationReachedCallback = onReach;
        _reachedDestination = false;
        _agent?.SetDestination(destination);
    }

    protected override void OnUpdate()
    {
        Rotate(Time.DeltaTime);
        CheckArrival();
    }

    private void Rotate(float dt)
    {
        if (_rotationUpdater != RotationUpdater.Controller || _agent == null) return;
        var v = _agent.Velocity;
        // Nearly standing still, the velocity gives no dependable heading, so the character keeps
        // its facing.
        if (v.LengthSquared() <= StoppedSquaredSpeed) return;
        var target = Rotations.LookRotation(new Vector3(v.X, 0f, v.Z));
        float maxDegrees = _rotationSpeed * dt;
        // At 360 degrees a second and a 0.02 s frame the limit is 7.2 degrees; moving at speed 3
        // raises it to 21.6.
        if (_moveSpeedAffectsRotationSpeed) maxDegrees *= CurrentMoveSpeed;
        Transform.Rotation = CharacterControllerDirection.RotateTowards(Transform.Rotation, target, maxDegrees);
    }

    private void CheckArrival()
    {
        if (_reachedDestination || !HasArrived()) return;
        // Raised before the handlers run, so one that sets a new destination has its lowered flag
        // kept.
        _reachedDestination = true;
        DestinationReached?.Invoke();
        OneTimeDestinationReachedCallback?.Invoke();
    }

    private bool HasArrived()
    {
        if (_agent == null) return true;
        // While the path is still being worked out, the remaining distance can't be relied on for
        // the new destination.
        if (_agent.PathPending) return false;
        if (_agent.RemainingDistance > _agent.StoppingDistance + NavigationAgent.ArrivalTolerance) return false;
        // Being within range is not enough while a path remains: the agent must also have come to
        // a full stop.
        return !_agent.HasPath || _agent.Velocity.LengthSquared() == 0f;
    }

    private void UpdateAgentSpeed()
    {
        if (_agent != null) _agent.Speed = _moveIntensity * BaseMoveSpeed;
    }

    private void ApplyRotationHandler()
    {
        // Switches the agent's own turning off unless it is the chosen handler, so it and Rotate
        // never both turn the character.
        if (_agent != null) _agent.UpdateRotation = _rotationUpdater == RotationUpdater.NavigationAgent;
    }
}
