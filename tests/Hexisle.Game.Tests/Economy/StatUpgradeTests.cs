/*
 * Covers upgrade ladders, where a group holds stats and each stat climbs rungs that have a value
 * and a price. Start writes the wood amount and the group's saved rungs, then loads both through
 * the resource system and the group. Watch takes the agent a shop would use and logs its events
 * into _seen, which the static channel also feeds, so one list shows the order across sources. The
 * tests buy, reload and break stats on the same asset objects, since a second run keeps those and
 * only loads them again. The last test reads a group from JSON instead.
 */
using Hexisle.Platform.Authoring;
using SaveSystem.Internal;
using StatSystem;
using Hexisle.Game.Tests.Persistence;
using static Hexisle.Game.Tests.Persistence.SaveFixture;
using Agent = StatSystem.StatUpgradeGroup<StatSystem.FloatStatAsset, StatSystem.FloatStatUpgrade, float>.StatUpgradeData.UpgradeAgent;
using Stat = StatSystem.StatUpgradeGroup<StatSystem.FloatStatAsset, StatSystem.FloatStatUpgrade, float>.StatUpgradeData;

namespace Hexisle.Game.Tests.Economy;

public sealed class StatUpgradeTests : IDisposable
{
    private readonly SaveFixture _f = new();
    private readonly Resource _wood = Res("wood", 0);
    private readonly FloatStatAsset _damage = new() { AssetId = "axeDamage", _id = "axeDamage" };
    private readonly FloatStatAsset _speed = new() { AssetId = "axeSpeed", _id = "axeSpeed" };
    private readonly Stat _axeDamage;
    private readonly Stat _axeSpeed;
    private readonly FloatStatUpgradeSystem _group;
    /// <summary>
    /// One log for the agent, stat, wood and channel events; tests compare the whole list, so both
    /// order and absence count.
    /// </summary>
    private readonly List<string> _seen = new();

    public StatUpgradeTests()
    {
        // Values 1, 1.5, 2 at prices (never paid), 10, 25 of wood.
        _axeDamage = new Stat { _id = "damage", _label = "Damage", _stat = _damage, _upgrades = [Rung("Stone", 1f, 99), Rung("Iron", 1.5f, 10), Rung("Steel", 2f, 25)] };
        // The second stat lets the loading test show that each stat gets its own rung from the
        // group's entry.
        _axeSpeed = new Stat { _id = "speed", _stat = _speed, _upgrades = [Rung("Slow", 3f, 0), Rung("Fast", 4f, 5)] };
        _group = new FloatStatUpgradeSystem { AssetId = "toolUpgrades", _groupId = "tools", _upgrades = [_axeDamage, _axeSpeed] };
        StatUpgradeEventsChannel.UpgradeEvent += RecordUpgradeEvent;
    }

    public void Dispose()
    {
        // The channel's event is static and outlives this object; left subscribed, the handler
        // would go on recording purchases made by later tests.
        StatUpgradeEventsChannel.UpgradeEvent -= RecordUpgradeEvent;
        _f.Dispose();
    }

    private void RecordUpgradeEvent(string group, string id, int index) => _seen.Add($"channel {group}/{id}/{index}");

    private FloatStatUpgrade Rung(string name, float value, int price)
        => new() { _upgradeName = name, _upgradeValue = value, _price = new Price(_wood, price) };

    /// <summary>A run whose database serves the wood amount and the tool group; <paramref name="saved"/> is the group's save entry.</summary>
    private void Start(int wood, string? saved = null)
    {
        // Doubled braces are literal ones in an interpolated string. With saved null the group's
        // entry is an empty object, so no stat has a saved rung.
        _f.WriteSave($"{{\"gameData\":{{\"resourceData\":{{\"resources\":{{\"wood\":{wood}}}}},\"statUpgradeData\":{{\"Upgrades\":{{\"tools\":{saved ?? "{}"}}}}}}}}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood), _group] });
    }

    /// <summary>
    /// Call it after Start, since loading can replace a stat's agent. The dirty flag is read when
    /// the upgrade event fires, so the log shows whether the save was already marked by then.
    /// </summary>
    private Agent Watch(Stat stat)
    {
        var agent = stat.GetUpgradeAgent();
        agent.OnAffordabilityChanged += can => _seen.Add($"afford {can}");
        agent.OnUpgrade += () => _seen.Add($"agent upgrade (dirty {SaveManager.Live!.IsDirty()})");
        return agent;
    }

    private static bool Dirty => SaveManager.Live!.IsDirty();

    [Fact]
    public void Buying_sets_the_stat_pays_then_tells_the_agent_the_save_and_the_channel_in_order()
    {
        // 12 wood covers the 10 of the first step but not the 25 of the next, so one purchase must
        // flip affordability.
        Start(wood: 12);
        var agent = Watch(_axeDamage);
        _damage.ValueChanged += v => _seen.Add($"stat {v}");
        _wood.AmountChanged += a => _seen.Add($"wood {a}");
        Assert.True(agent.CanAffordUpgrade);
        Assert.Equal(10, agent.NextUpgradePrice!.Value.Amount);
        Assert.False(Dirty);

        agent.Upgrade();

        // The payment reaches the agent after the index moved, so it already judges the 25 of the next rung.
        Assert.Equal(["stat 1.5", "afford False", "wood 2", "agent upgrade (dirty True)", "channel tools/damage/1"], _seen);
        Assert.Equal(1.5f, _damage.Value);
        Assert.Equal(2, _wood.Amount);
        Assert.Equal(1, _axeDamage.CurrentUpgradeIndex);
        Assert.False(agent.CanAffordUpgrade);
        Assert.Equal(25, agent.NextUpgradePrice!.Value.Amount);
        Assert.Same(_wood, agent.NextUpgradePrice.Value.Resource);
        Assert.Equal(2f, agent.NextUpgradeValue);
        // The level is the rung index plus one, so index 1 reads as level 2. The save, checked
        // below, holds the index.
        Assert.Equal(("Iron", "Steel", 2, 1.5f), (agent.CurrentUpgradeName, agent.NextUpgradeName, agent.CurrentUpgradeLevel, agent.CurrentUpgradeValue));

        SaveManager.ForceSave();
        Assert.Equal(1, (int)_f.SaveJson()["gameData"]!["statUpgradeData"]!["Upgrades"]!["tools"]!["damage"]!);
    }

    [Fact]
    public void Affordability_is_reported_once_per_flip_of_the_cached_price_resource()
    {
        // The stat starts on rung 1, so the price watched is 25, and 2 wood is not enough.
        Start(wood: 2, saved: "{\"damage\":1}");
        var agent = Watch(_axeDamage);
        Assert.False(agent.CanAffordUpgrade);

        // 24 is still short, 25 flips to true, 40 and 26 change nothing, 10 flips to false and 3
        // changes nothing: six changes, two events.
        foreach (int wood in new[] { 24, 25, 40, 26, 10, 3 }) _wood.Amount = wood;

        Assert.Equal(["afford True", "afford False"], _seen);
    }

    [Fact]
    public void Buying_the_last_rung_empties_the_next_rung_and_stops_listening_and_nothing_more_can_be_bought()
    {
        Start(wood: 100, saved: "{\"damage\":1}");
        var agent = Watch(_axeDamage);

        agent.Upgrade();
        // 75 wood are left, yet affordability turns false, because past the last rung there is no
        // price to meet.
        Assert.Equal(["afford False", "agent upgrade (dirty True)", "channel tools/damage/2"], _seen);
        Assert.Equal((2f, 75), (_damage.Value, _wood.Amount));
        Assert.True(agent.IsMaxLevel);
        Assert.Null(agent.NextUpgradePrice);
        Assert.Null(agent.NextUpgradeValue);
        Assert.Equal("", agent.NextUpgradeName);
        Assert.Equal(3, agent.CurrentUpgradeLevel);
        Assert.False(agent.CanAffordUpgrade);

        // The log is emptied so that only reactions to the new wood count. 1000 wood would flip a
        // listening agent, so an empty list shows it has let go of the resource.
        _seen.Clear();
        _wood.Amount = 1000;
        agent.Upgrade();
        Assert.Empty(_seen);
        Assert.Equal(1000, _wood.Amount);
        Assert.Equal(2, _axeDamage.CurrentUpgradeIndex);
    }

    [Fact]
    public void Buying_without_enough_changes_and_raises_nothing()
    {
        // One wood short of the price of 10. The checks below cover the value, payment, index,
        // group event and save flag, so a purchase that fails halfway would be caught.
        Start(wood: 9);
        var agent = Watch(_axeDamage);
        int updated = 0;
        _group.Updated += () => updated++;

        agent.Upgrade();

        Assert.Empty(_seen);
        Assert.Equal((1f, 9, 0, 0), (_damage.Value, _wood.Amount, _axeDamage.CurrentUpgradeIndex, updated));
        Assert.False(Dirty);
    }

    /// <summary>
    /// The ladder has rungs 0 to 2 for damage and 0 to 1 for speed, so a saved 5 becomes 2 and a
    /// saved -2 becomes 0. A stat without an entry starts on rung 0.
    /// </summary>
    [Theory]
    // the group's save entry -> rung and value of damage, and of speed
    [InlineData(null, 0, 1f, 0, 3f)]
    [InlineData("{\"damage\":1}", 1, 1.5f, 0, 3f)]
    [InlineData("{\"damage\":5,\"speed\":1}", 2, 2f, 1, 4f)]
    [InlineData("{\"damage\":-2,\"gone\":7}", 0, 1f, 0, 3f)]
    public void Loading_applies_the_saved_rung_clamped_to_the_ladder_and_saving_writes_every_stat_back(string? saved, int damageRung, float damage, int speedRung, float speed)
    {
        // 42 is on neither ladder, so a correct value after loading must have been set by the
        // load, on rung 0 too.
        _damage.Value = 42f;
        _speed.Value = 42f;
        Start(wood: 0, saved);

        Assert.Equal((damageRung, damage, speedRung, speed), (_axeDamage.CurrentUpgradeIndex, _damage.Value, _axeSpeed.CurrentUpgradeIndex, _speed.Value));
        // Loading sets the stats but must not count as a change to save; clamped or unknown
        // entries are not errors either.
        Assert.False(Dirty);
        Assert.Empty(_f.Logs.Errors);

        // Saving writes both stats even when the entry was empty, and writes the clamped rung: a
        // loaded 5 is stored as 2.
        SaveManager.ForceSave();
        var tools = _f.SaveJson()["gameData"]!["statUpgradeData"]!["Upgrades"]!["tools"]!.AsObject();
        Assert.Equal(damageRung, (int)tools["damage"]!);
        Assert.Equal(speedRung, (int)tools["speed"]!);
        // Entries of stats no longer in the group stay.
        Assert.Equal(saved?.Contains("gone", StringComparison.Ordinal) == true, tools.ContainsKey("gone"));
    }

    [Fact]
    public void A_new_run_drops_the_agents_and_listeners_of_the_last_one_for_saved_stats()
    {
        Start(wood: 12);
        var oldAgent = Watch(_axeDamage);
        int updated = 0;
        _group.Updated += () => updated++;
        // Spends 10 of the 12 wood and moves to rung 1.
        oldAgent.Upgrade();
        Assert.Equal(1, updated);
        // The next run loads this file, so without the save it would begin from the amounts that
        // Start wrote.
        SaveManager.ForceSave();

        _seen.Clear();
        // Starts again without writing a save, on the same stat and group objects, so leftover
        // listeners from the first run would still be attached to them.
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood), _group] });
        Assert.Equal((1, 1.5f, 2), (_axeDamage.CurrentUpgradeIndex, _damage.Value, _wood.Amount));
        var agent = _axeDamage.GetUpgradeAgent();
        Assert.NotSame(oldAgent, agent);
        int heard = 0;
        agent.OnAffordabilityChanged += _ => heard++;

        // 30 wood covers the price of 25, which is the first event heard; buying the last rung
        // then brings the second.
        _wood.Amount = 30;
        agent.Upgrade();

        Assert.Equal(2, heard);                          // affordable at 30, then topped out
        Assert.Equal(["channel tools/damage/2"], _seen); // the old agent heard nothing
        Assert.Equal(2, updated);   // one change per purchase: the group's handler sits on the stat once
        Assert.True(Dirty);
    }

    [Fact]
    public void A_stat_without_a_saved_entry_keeps_its_agent_across_runs_but_reports_each_purchase_once()
    {
        Start(wood: 12);
        var agent = _axeDamage.GetUpgradeAgent();
        int updated = 0;
        _group.Updated += () => updated++;

        // Nothing was saved in between, so the damage stat still has no entry, and it keeps its
        // agent here, unlike the stat in the test above.
        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(_wood), _group] });
        Assert.Same(agent, _axeDamage.GetUpgradeAgent());
        agent.Upgrade();

        // A count of 1 shows that loading twice did not attach the group's handler to the stat
        // twice; the group's own listener has survived the restart.
        Assert.Equal((1, 1.5f, 2, 1), (_axeDamage.CurrentUpgradeIndex, _damage.Value, _wood.Amount, updated));
    }

    [Fact]
    public void A_stat_without_an_asset_or_rungs_is_reported_and_skipped_while_the_others_load()
    {
        // The stats are broken before Start, because the group checks them while it loads.
        _axeDamage._stat = null;
        _axeSpeed._upgrades = [];
        var armour = new FloatStatAsset { AssetId = "armour", _id = "armour" };
        // The sound stat comes last, so it loads only if the group carries on after the two it
        // skips.
        _group._upgrades.Add(new Stat { _id = "armour", _stat = armour, _upgrades = [Rung("Cloth", 5f, 0), Rung("Leather", 6f, 1)] });
        Start(wood: 5, saved: "{\"armour\":1}");

        Assert.Equal(6f, armour.Value);
        Assert.Contains("FloatStatUpgradeSystem toolUpgrades: stat 'damage' has no stat asset; it is skipped.", _f.Logs.Errors);
        Assert.Contains("FloatStatUpgradeSystem toolUpgrades: stat 'speed' has no upgrades; it is skipped.", _f.Logs.Errors);
        // The two kinds of broken stat answer differently: one without an asset cannot be
        // afforded, and one without rungs counts as already at its top.
        Assert.False(_axeDamage.CanAffordUpgrade());
        Assert.True(_axeSpeed.IsMaxLevel());
        // Both still give out an agent, and buying through it does nothing: no payment, no channel
        // event and no exception.
        _axeDamage.GetUpgradeAgent().Upgrade();
        _axeSpeed.GetUpgradeAgent().Upgrade();
        Assert.Equal(5, _wood.Amount);
        Assert.Empty(_seen);
    }

    [Fact]
    public void A_group_authored_as_level_data_binds_its_stats_ladders_and_prices()
    {
        const string assets = """
            { "assets": [
              { "id": "stone", "type": "Resource", "fields": { "_id": "stone" } },
              { "id": "pickDamage", "type": "FloatStatAsset", "fields": { "_id": "pickDamage" } },
              { "id": "icon", "type": "Sprite", "fields": { "_icon": "pickaxe" } },
              { "id": "tools", "type": "FloatStatUpgradeSystem", "fields": { "_groupId": "tools", "_upgrades": [
                { "_id": "pick", "_label": "Pickaxe", "_icon": { "$asset": "icon" }, "_stat": { "$asset": "pickDamage" }, "_upgrades": [
                  { "_upgradeName": "Basic", "_upgradeValue": 1 },
                  { "_upgradeName": "Sharp", "_upgradeValue": 2.5, "_price": { "_resource": { "$asset": "stone" }, "_amount": 30 } } ] } ] } } ] }
            """;
        // The content comes from memory, keyed by a file path. References written as "$asset" are
        // looked up by id among the assets in the set.
        var content = ContentSet.FromFiles(Hexisle.GameTypes.Registry, new Dictionary<string, string> { ["assets/tools.json"] = assets });

        var group = content.GetAsset<FloatStatUpgradeSystem>("tools");
        var stat = Assert.Single(group.Upgrades)!;
        // The last value is the sprite's own _icon text, "pickaxe", and not its asset id "icon",
        // so it shows that the reference was followed.
        Assert.Equal(("pick", "Pickaxe", "pickaxe"), (stat.Id, stat.Label, stat.Icon!.Icon));
        // Checks identity and not equal ids: the ladder must change the same stat object that the
        // rest of the content uses. The price's resource is held to the same rule below.
        Assert.Same(content.GetAsset<FloatStatAsset>("pickDamage"), stat.Stat);
        Assert.Equal(["Basic", "Sharp"], stat.UpgradeList.Select(u => u.UpgradeName));
        Assert.Equal(2.5f, stat.UpgradeList[1].UpgradeValue);
        Assert.Same(content.GetAsset<Resource>("stone"), stat.UpgradeList[1].Price.Resource);
        Assert.Equal(30, stat.UpgradeList[1].Price.Amount);
    }
}
