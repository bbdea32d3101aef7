/*
 * Checks how the loader scene's database serves its subsystems, how the gameData record copes with
 * absent and null members, and in which order a scene's loadables run. A test sets up a save,
 * subsystems or loadables, starts a run through SaveFixture and compares amounts, the loaded
 * record, the log or the written file. Probe and Loadable append to a list the test owns, so the
 * order of calls is compared as a whole.
 */
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

public sealed class GameDatabaseTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class Probe(string name, List<string> calls, bool changeWhileDownloading = false) : IDatabaseSubsystem
    {
        public event Action? Updated;
        /// <summary>
        /// With the flag set, Updated is raised in the middle of the download, the moment at which
        /// a change must not count as new data.
        /// </summary>
        public void Download() { calls.Add(name + ".download"); if (changeWhileDownloading) Change(); }
        public void Upload() => calls.Add(name + ".upload");
        public void Change() => Updated?.Invoke();
    }

    [Fact]
    public void Subsystems_are_served_in_order_empty_slots_are_skipped_and_only_changes_after_download_mark_dirty()
    {
        var calls = new List<string>();
        var a = new Probe("a", calls, changeWhileDownloading: true);
        var b = new Probe("b", calls);
        // A plain resource is an asset that is no subsystem, so its slot must be reported while b,
        // after it, is still served.
        var notOne = SaveFixture.Res("plainResource", 0);

        _f.Start(new LoaderScene { Subsystems = [a, null, notOne, b] });

        Assert.Equal(["a.download", "b.download"], calls);
        // Subsystem a raised Updated during its download, yet nothing is dirty.
        Assert.False(SaveManager.Live!.IsDirty());
        Assert.Contains(_f.Logs.Errors, e => e.Contains("slot 1 is empty", StringComparison.Ordinal));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("plainResource in slot 2 can not be cast to IDatabaseSubsystem!", StringComparison.Ordinal));

        a.Change();
        Assert.True(SaveManager.Live.IsDirty());
        // Dropping the download entries leaves only what the save calls.
        calls.Clear();
        SaveManager.ForceSave();
        Assert.Equal(["a.upload", "b.upload"], calls);

        var db = _f.World.FindFirst<GameDatabase>()!;
        Assert.False(db.ValidateSubsystemObject());
        Assert.Equal("plainResource\n\ncan not be cast to IDatabaseSubsystem!", db.GetErrorString());
    }

    [Fact]
    public void A_record_without_settings_loads_the_rest_and_is_written_back_whole_in_member_order()
    {
        // The record has no settingsData, and its wood amount differs from the starting 50.
        _f.WriteSave("{\"gameData\":{\"resourceData\":{\"resources\":{\"wood\":3}},\"statUpgradeData\":{\"Upgrades\":{\"g\":{\"speed\":2}}}}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        var wood = SaveFixture.Res("wood", 50);
        var defaults = new SettingsDefaultValuesAsset { AssetId = "defaults", Booleans = [new("sound", true)] };

        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(wood)], SettingsDefaults = defaults });

        Assert.Equal(3, wood.Amount);
        Assert.Equal(2, GameDatabase.GameData.StatUpgradeData["g"]["speed"]);
        // The value can only come from the defaults asset, since the save holds no settings.
        Assert.True(SettingsDatabase.GetBool("sound"));

        // Reading an unknown group adds an empty one, which is why "fresh":{} appears in the file
        // below.
        _ = GameDatabase.GameData.StatUpgradeData["fresh"];
        SaveManager.ForceSave();
        Assert.Equal(
            "{\"resourceData\":{\"resources\":{\"wood\":3}},\"statUpgradeData\":{\"Upgrades\":{\"g\":{\"speed\":2},\"fresh\":{}}},\"settingsData\":{\"booleans\":{\"sound\":true}}}",
            _f.SaveJson()["gameData"]!.ToJsonString());
    }

    [Fact]
    public void A_null_member_in_the_saved_record_counts_as_missing()
    {
        // The nulls stand at three depths: a whole member, one dictionary entry and a dictionary
        // inside a member. They give the starting amount, an empty group and an empty dictionary.
        _f.WriteSave("{\"gameData\":{\"resourceData\":null,\"statUpgradeData\":{\"Upgrades\":{\"g\":null}},\"settingsData\":{\"booleans\":null}}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        var wood = SaveFixture.Res("wood", 50);

        _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(wood)] });

        Assert.Equal(50, wood.Amount);
        Assert.Empty(GameDatabase.GameData.StatUpgradeData["g"]);
        Assert.Empty(GameDatabase.GameData.SettingsData.Booleans);
    }

    private sealed class Loadable : Component, ILoadable
    {
        public int Order;
        public string Label = "";
        public List<string> Calls = null!;
        public int LoadOrder => Order;
        public void Load() => Calls.Add(Label);
    }

    [Fact]
    public void The_scene_loader_calls_loadables_by_ascending_order_stably_including_inactive_ones()
    {
        var calls = new List<string>();
        void Add(string label, int order, bool active = true)
        {
            var o = new SceneObject(label);
            o.SetActive(active);
            o.AddComponent(new Loadable { Label = label, Order = order, Calls = calls });
        }
        _f.Start(gameplay: _ =>
        {
            // The orders are added as 2, 0, 1, 1, 1, so neither plain creation order nor a sort
            // that shuffles equal orders gives the expected list.
            Add("two", 2);
            Add("zero (inactive)", 0, active: false);
            Add("one a", 1);
            Add("one b", 1);
            Add("one c", 1);
            new SceneObject("loader").AddComponent<SceneObjectsDataLoader>();
        });
        _f.Host!.RunFrame(); // scene 1 loads at the end of this frame

        Assert.Equal(["zero (inactive)", "one a", "one b", "one c", "two"], calls);
    }
}
