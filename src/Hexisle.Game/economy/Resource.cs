using Hexisle.Platform.Authoring;
/// <summary>A countable kind of material or currency with the player's current amount.</summary>
public class Resource : Asset
{
    // Sprites: typed as assets until the rendering layer has its own sprite kind.
    internal Asset? _icon;
    internal Asset? _bgrIcon;
    internal string _id = "";
    internal string _displayName = "";
    [AllowedRange(0, int.MaxValue)] internal int _startingAmount;

    private int _amount;

    public event Action<int>? AmountChanged;

    public string Id => _id;
    public Asset? Icon => _icon;
    public Asset? BGRIcon => _bgrIcon;
    public string DisplayName => _displayName;
    public int StartingAmount => _startingAmount;

    public int Amount
    {
        get => _amount;
        set
        {
            if (value == _amount) return;
            _amount = value;
            AmountChanged?.Invoke(value);
        }
    }

    /// <summary>Adds to the amount, stopping at the 32-bit limits instead of wrapping around.</summary>
    public void Add(int amount) => Amount = (int)Math.Clamp((long)_amount + amount, int.MinValue, int.MaxValue);

    /// <summary>Sets the amount silently and drops every listener (stale ones from earlier scenes included).</summary>
    public void InitializeValue(int amount)
    {
        _amount = amount;
        AmountChanged = null;
    }

    public void InitializeValue() => InitializeValue(_startingAmount);
}
