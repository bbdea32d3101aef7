/*
 * Checks how boolean settings are merged from a save and a list of defaults, and how reads, writes
 * and change listeners behave afterwards. Most tests go through StartWith, which writes the save
 * text and starts a run, and then use the static SettingsDatabase. The frame rate test needs no
 * save and builds a bare host instead.
 */
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

public sealed class SettingsDatabaseTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    private void StartWith(string booleansJson, params StringToBoolMapping[] defaults)
    {
        // The argument is spliced in as raw JSON, so it must be a complete object such as
        // {"old":true}.
        _f.WriteSave("{\"gameData\":{\"settingsData\":{\"booleans\":" + booleansJson + "}}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start(new LoaderScene { SettingsDefaults = new SettingsDefaultValuesAsset { AssetId = "defaults", Booleans = defaults } });
    }

    [Fact]
    public void Defaults_fill_only_missing_keys_and_a_key_listed_twice_keeps_the_first()
    {
        // "sound" is false in the save and true in the defaults, and the save wins; "music" is
        // listed as true and then false, and stays true.
        StartWith("{\"sound\":false,\"old\":true}", new("sound", true), new("music", true), new("vibration", false), new("music", false));

        Assert.False(SettingsDatabase.GetBool("sound"));
        Assert.True(SettingsDatabase.GetBool("music"));
        Assert.False(SettingsDatabase.GetBool("vibration"));
        Assert.True(SettingsDatabase.GetBool("old"));
        // Saved keys come first in their own order, then the added defaults in list order.
        Assert.Equal(["sound", "old", "music", "vibration"], GameDatabase.GameData.SettingsData.Booleans.Keys);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("[music] is listed twice", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_a_value_even_the_same_one_calls_key_watchers_then_all_key_watchers_and_marks_dirty()
    {
        StartWith("{\"old\":true}", new StringToBoolMapping("sound", true));
        // Saving clears the dirty flag, so the check after SetBool sees only that call's effect.
        SaveManager.ForceSave();
        var calls = new List<string>();
        // Registered first but expected last, so the order comes from the kind of listener, not
        // from registration.
        SettingsDatabase.AddBooleanChangeListener((k, v) => calls.Add($"all {k}={v}"));
        SettingsDatabase.AddBooleanChangeListener("sound", v => calls.Add($"sound={v}"));
        SettingsDatabase.AddBooleanChangeListener("old", v => calls.Add($"old={v}")); // held by the save, not in the defaults

        SettingsDatabase.SetBool("sound", true);
        Assert.True(SaveManager.Live!.IsDirty());
        SettingsDatabase.SetBool("old", false);

        Assert.Equal(["sound=True", "all sound=True", "old=False", "all old=False"], calls);
        Assert.False(SettingsDatabase.GetBool("old"));
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void An_unknown_key_logs_the_error_reads_false_and_changes_nothing()
    {
        StartWith("{}", new StringToBoolMapping("sound", true));
        SaveManager.ForceSave();
        int called = 0;
        SettingsDatabase.AddBooleanChangeListener((_, _) => called++);

        Assert.False(SettingsDatabase.GetBool("nope"));
        SettingsDatabase.SetBool("nope", true);
        SettingsDatabase.AddBooleanChangeListener("nope", _ => called++);

        // One error each from the read, the write and the listener registration.
        Assert.Equal(3, _f.Logs.Errors.Count(e => e == "Boolean setting for key [nope] was not found in database"));
        Assert.Equal(0, called);
        Assert.False(SaveManager.Live!.IsDirty());
        Assert.False(GameDatabase.GameData.SettingsData.Booleans.ContainsKey("nope"));
    }

    [Fact]
    public void The_game_settings_initializer_sets_the_target_frame_rate()
    {
        using var host = new HeadlessHost();
        new SceneObject("settings").AddComponent(new GameSettingsInitializer { _settings = new GameSettings { TargetFps = 30 } });
        Assert.Equal(30, Time.TargetFrameRate);
    }
}
