using Hexisle.Platform.Authoring;

/// <summary>
/// Raises its event once the player has gained an amount of a resource since <see cref="Arm"/>, so a step
/// such as "gather 10 wood" counts what is gathered during it, not what was carried in.
/// </summary>
public sealed class ResourceGainWatcher : Component
{
    internal Resource? _resource;
    internal int _amount = 1;

    public BoundEvent OnReached = new();

    private bool _armed;
    private long _start;

    public bool IsArmed => _armed;

    /// <summary>How much is still to gather; 0 when not armed.</summary>
    public int Remaining => _armed && _resource != null ? (int)Math.Max(0, _start + _amount - _resource.Amount) : 0;

    [Bindable]
    public void Arm()
    {
        if (_resource == null)
        {
            TalvoLogger.Error($"ResourceGainWatcher '{Name}': _resource is not set.", SceneObject);
            return;
        }
        if (_armed) return;
        _armed = true;
        _start = _resource.Amount;
        _resource.AmountChanged += Changed;
    }

    [Bindable]
    public void Disarm()
    {
        if (!_armed) return;
        _armed = false;
        if (_resource != null) _resource.AmountChanged -= Changed;
    }

    protected override void OnDestroy() => Disarm();

    private void Changed(int amount)
    {
        // Spending lowers the start too, so paying a site mid-step does not set the player back.
        if (amount < _start) _start = amount;
        if (amount - _start < _amount) return;
        Disarm();
        OnReached.Invoke();
    }
}
