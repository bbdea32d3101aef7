/// <summary>The known boolean settings and their defaults for a new game.</summary>
public sealed class SettingsDefaultValuesAsset : Asset
{
    public StringToBoolMapping[] Booleans { get; internal set; } = [];
}

public struct StringToBoolMapping
{
    public string Key;
    public bool Value;

    public StringToBoolMapping(string key, bool value)
    {
        Key = key;
        Value = value;
    }
}
