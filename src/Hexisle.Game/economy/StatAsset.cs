namespace StatSystem;

/// <summary>A tunable number of the player's kit (a tool's damage, say) that stat upgrades set.</summary>
public class StatAsset<TStatValue> : ValueAsset<TStatValue>
{
    internal string _id = "";

    public string Id => _id;
}

public class FloatStatAsset : StatAsset<float> { }
