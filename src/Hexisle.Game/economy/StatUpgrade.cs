namespace StatSystem;

/// <summary>One rung of a stat's ladder: the stat's absolute value at this rung and what reaching it costs.</summary>
public class StatUpgrade<TStatValue, TStatAsset> where TStatAsset : StatAsset<TStatValue>
{
    internal string _upgradeName = "";
    internal TStatValue _upgradeValue = default!;
    internal Price _price;

    public string UpgradeName => _upgradeName;
    public TStatValue UpgradeValue => _upgradeValue;
    public Price Price => _price;

    /// <summary>Sets the stat to this rung's value, then pays the price.</summary>
    public virtual void UpgradeStat(TStatAsset stat)
    {
        stat.Value = _upgradeValue;
        var resource = _price.Resource;
        if (resource == null) return;
        // Clamped so that a negative price in level data cannot wrap the amount around.
        resource.Amount = (int)Math.Clamp((long)resource.Amount - _price.Amount, int.MinValue, int.MaxValue);
    }

    /// <summary>Restores the stat to this rung's value without paying anything.</summary>
    public virtual void InitializeStatValue(TStatAsset stat) => stat.Value = _upgradeValue;
}

public class FloatStatUpgrade : StatUpgrade<float, FloatStatAsset> { }
