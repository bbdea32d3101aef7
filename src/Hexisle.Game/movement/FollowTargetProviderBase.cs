using System.Collections;

/// <summary>
/// Steers a character toward a moving transform at a chosen rate: every frame, every physics step or every
/// few seconds, <see cref="Provide"/> runs in a routine of this component.
/// </summary>
public abstract class FollowTargetProviderBase : Component
{
    public enum TargetUpdateMode
    {
        OnUpdate = 0,
        OnFixedUpdate = 1,
        PerInterval = 2,
    }

    internal Transform? _followTransform;
    internal TargetUpdateMode _updateMode = TargetUpdateMode.OnUpdate;
    internal float _updateInterval;
    internal bool _playOnStart;

    private Routine? _routine;
    private object? _wait;
    private WaitSeconds? _intervalWait;

    protected abstract void Provide();

    public virtual Transform? FollowTransform
    {
        get => _followTransform;
        set => _followTransform = value;
    }

    public virtual TargetUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            _wait = UpdateYieldInstruction();
        }
    }

    public virtual float UpdateInterval
    {
        get => _updateInterval;
        set
        {
            _updateInterval = value;
            if (_updateMode == TargetUpdateMode.PerInterval) _wait = UpdateYieldInstruction();
        }
    }

    /// <summary>True while the follow routine runs.</summary>
    public bool IsProviding => _routine is { IsRunning: true };

    protected override void OnStart()
    {
        if (_playOnStart) StartProviding();
    }

    /// <summary>Starts following; a routine already running is replaced, so there is only ever one.</summary>
    public virtual void StartProviding()
    {
        StopProviding();
        _routine = StartRoutine(Follow());
    }

    public virtual void StopProviding()
    {
        if (_routine != null) StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Follow()
    {
        _wait = GetInitialUpdateYieldInstruction();
        while (true)
        {
            Provide();
            yield return _wait;
        }
    }

    /// <summary>The wait between steps for the current mode (null: one frame).</summary>
    protected virtual object? UpdateYieldInstruction()
    {
        switch (_updateMode)
        {
            case TargetUpdateMode.PerInterval:
                _intervalWait ??= new WaitSeconds(_updateInterval);
                _intervalWait.Seconds = _updateInterval;
                return _intervalWait;
            // The physics step runs once per frame here, so the next step is the next frame.
            case TargetUpdateMode.OnFixedUpdate:
            default:
                return null;
        }
    }

    protected virtual object? GetInitialUpdateYieldInstruction() => UpdateYieldInstruction();

    /// <summary>Intensity from a curve of the distance still to go; a trickle counts as standing still.</summary>
    protected static float IntensityAt(AnimationCurve? curve, float remaining)
    {
        float i = curve?.Evaluate(remaining) ?? 1f;
        return i <= 0.05f ? 0f : i;
    }
}
