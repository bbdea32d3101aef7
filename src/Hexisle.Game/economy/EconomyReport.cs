using System.Text.Json.Nodes;
using StatSystem;

/// <summary>What the run report says about spending: the reached upgrades and the units made at exchangers.</summary>
public static class EconomyReport
{
    /// <summary>Stat id to reached rung for every stat upgrade group, and tool station id to level.</summary>
    public static JsonObject Upgrades(World world, IEnumerable<object> assets)
    {
        var upgrades = new JsonObject();
        foreach (var group in assets.OfType<FloatStatUpgradeSystem>().OrderBy(g => g.AssetId, StringComparer.Ordinal))
            foreach (var stat in group.Upgrades)
                if (stat != null && stat.Id.Length > 0) upgrades[stat.Id] = stat.CurrentUpgradeIndex;
        foreach (var station in world.FindAll<ToolUpgrade>(includeInactive: true).OrderBy(s => s.UpgradeDataId, StringComparer.Ordinal))
            if (station.UpgradeDataId.Length > 0) upgrades[station.UpgradeDataId] = station.UpgradeIndex;
        return upgrades;
    }

    /// <summary>Units made by every exchanger of the scene in this run.</summary>
    public static int Exchanged(World world) => world.FindAll<ResourceExchanger>(includeInactive: true).Sum(e => e.UnitsProduced);
}
