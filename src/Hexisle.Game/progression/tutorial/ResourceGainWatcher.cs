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
    private int _last;
    private long _gained;

    public bool IsArmed => _armed;

    /// <summary>How much is still to gather; 0 when not armed.</summary>
    public int Remaining => _armed ? (int)Math.Max(0, _amount - _gained) : 0;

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
        _last = _resource.Amount;
        _gained = 0;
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
        // Only gains count, so paying a site mid-step does not take back what was gathered.
        if (amount > _last) _gained += (long)amount - _last;
        _last = amount;
        if (_gained < _amount) return;
        Disarm();
        OnReached.Invoke();
    }
}
