using System.Text.Json.Serialization;

/// <summary>The global progress stored under "gameData": resource amounts, stat upgrade levels, boolean settings.</summary>
public sealed class GameData
{
    [JsonInclude] internal ResourceData resourceData = new();
    [JsonInclude] internal StatUpgradeData statUpgradeData = new();
    [JsonInclude] internal SettingsData settingsData = new();

    [JsonIgnore] public ResourceData ResourceData => resourceData;
    [JsonIgnore] public StatUpgradeData StatUpgradeData => statUpgradeData;
    [JsonIgnore] public SettingsData SettingsData => settingsData;

    /// <summary>A JSON null where a map belongs counts as missing: the member keeps its empty value.</summary>
    internal void FillMissing()
    {
        resourceData ??= new ResourceData();
        statUpgradeData ??= new StatUpgradeData();
        settingsData ??= new SettingsData();
        resourceData.FillMissing();
        statUpgradeData.FillMissing();
        settingsData.FillMissing();
    }
}

public sealed class ResourceData
{
    [JsonInclude] internal Dictionary<string, int> resources = new();

    [JsonIgnore] public Dictionary<string, int> Resources => resources;

    internal void FillMissing() => resources ??= new Dictionary<string, int>();
}

public sealed class SettingsData
{
    [JsonInclude] internal Dictionary<string, bool> booleans = new();

    [JsonIgnore] public Dictionary<string, bool> Booleans => booleans;

    internal void FillMissing() => booleans ??= new Dictionary<string, bool>();
}

public sealed class StatUpgradeData
{
    public Dictionary<string, Dictionary<string, int>> Upgrades = new();

    /// <summary>The stat levels of one upgrade group, inserted empty when the group is new.</summary>
    public Dictionary<string, int> this[string statUpgradeSystemId]
    {
        get
        {
            if (!Upgrades.TryGetValue(statUpgradeSystemId, out var map) || map == null)
            {
                map = new Dictionary<string, int>();
                Upgrades[statUpgradeSystemId] = map;
            }
            return map;
        }
    }

    internal void FillMissing()
    {
        Upgrades ??= new Dictionary<string, Dictionary<string, int>>();
        foreach (var key in Upgrades.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList())
            Upgrades[key] = new Dictionary<string, int>();
    }
}
