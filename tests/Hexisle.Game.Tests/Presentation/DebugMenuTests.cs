/*
 * Drives the debug menu end to end in a headless host, against a temporary data directory that
 * belongs to one test. The constructor redirects the data path and turns debug mode on; Open then
 * builds a host, loads the repository's content and lets the game start itself from scene 0. Tests
 * act through the widgets (field text, clicks, keys) and read the outcome from the world, the
 * preferences or the save files. Much of what they touch is static, so Dispose has to put it back.
 * Calling Open twice in one test plays a second run on the same stored data.
 */
using System.Text.Json.Nodes;
using Hexisle.Game.Tests.Content;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Input;
using Hexisle.Platform.UI;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Presentation;

/// <summary>The debug menu of a --debug run, as the shipped level data builds it on the main island.</summary>
public sealed class DebugMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own empty
    /// directory and no stored record leaks into the next one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexisle-debug-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _logs = new();
    private HeadlessHost? _host;

    public DebugMenuTests()
    {
        // The reload has to follow the path override, or the preferences would still hold what was
        // read from the previous location. Debug mode is set here because it must be on before
        // Open builds the scene.
        Directory.CreateDirectory(_dir);
        Log.Console.Enabled = false;
        DataPaths.Override(_dir);
        Preferences.Reload();
        DebugMode.Enabled = true;
    }

    /// <summary>
    /// The host goes first, while the path still points at the temporary directory. The preferences
    /// are reloaded only after the override is cleared. A directory that can't be deleted because
    /// of an IOException is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        DebugMode.Enabled = false;
        // One test swaps this static delegate for a slow writer; resetting it here covers a
        // failure before that test restores it itself.
        InternalSaveHandler.WriteFileAsync = InternalSaveHandler.DefaultWriteFileAsync;
        DataPaths.Override(null);
        Preferences.Reload();
        _logs.Dispose();
        Log.Console.Enabled = true;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Host => _host!;
    private World World => Host.World;

    /// <summary>
    /// Starts the game as a new process would: the old host is disposed and the preferences are
    /// read again from disk, so a second call sees only what the first one stored. It returns once
    /// the requested scene is active and two more frames have run.
    /// </summary>
    private void Open(int scene = 2)
    {
        _host?.Dispose();
        Preferences.Reload();
        _host = new HeadlessHost(seed: 1);
        ContentSet.Load(Path.Combine(LevelBuilderTests.RepoRoot(), "content"), GameTypes.Registry).RegisterScenes(World);
        GameWiring.Apply(World);
        // Must be set before scene 0 loads, since the start-up from that scene is what carries the
        // game on to the requested one.
        GameLaunch.SceneOverride = scene;
        World.LoadSceneNow(0);
        Assert.True(Host.RunUntil(() => World.ActiveSceneIndex == scene, maxSeconds: 5f));
        Host.RunFrames(2);
    }

    /// <summary>
    /// Fails on a missing menu and on a duplicate alike. Inactive objects are included because the
    /// menu stays closed until it is toggled.
    /// </summary>
    private Debug_UI_Menu Menu => Assert.Single(World.FindAll<Debug_UI_Menu>(includeInactive: true));

    /// <summary>
    /// Looks the row up anew on each call, so it stays valid after a restart; Single throws when no
    /// row or more than one row has the id.
    /// </summary>
    private Debug_UI_ResourceView Row(string id)
        => World.FindAll<Debug_UI_ResourceView>(includeInactive: true).Single(r => r._resource?.Id == id);

    /// <summary>
    /// The parent check keeps out buttons of the same name elsewhere in the scene.
    /// </summary>
    private Button ButtonNamed(string name)
        => World.FindAll<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name && b.GetComponentInParent<Debug_UI_Menu>() != null);

    /// <summary>
    /// Opens through the toggle component instead of the key, so only the F3 test depends on
    /// scripted input.
    /// </summary>
    private void OpenMenu()
    {
        World.FindFirst<Debug_MenuToggle>()!.SetOpen(true);
        Host.RunFrame();
    }

    /// <summary>
    /// Reaches the resource through its debug row, so it works only in a run where the menu was
    /// built.
    /// </summary>
    private static Resource Res(string id) => World.Current.FindAll<Debug_UI_ResourceView>(includeInactive: true).Single(r => r._resource?.Id == id)._resource!;

    private InputField TimeScaleField => Menu._timeScaleInputField!;

    [Fact]
    public void A_first_run_shows_the_default_amount_in_every_row_and_writes_the_record_at_once()
    {
        Open();

        var rows = World.FindAll<Debug_UI_ResourceView>(includeInactive: true);
        Assert.Equal(["wood", "stone", "money", "xp"], rows.Select(r => r._resource!.Id));
        Assert.All(rows, r => Assert.Equal("100", r._amountInput!.Text));
        var stored = JsonNode.Parse(Preferences.GetString(Debug_UI_Menu.PLAYER_PREFS_KEY))!;
        // Comparing the whole string pins the order of the rows and that amounts are stored as
        // text, not as numbers.
        Assert.Equal("""{"ResourcesAddAmounts":{"wood":"100","stone":"100","money":"100","xp":"100"}}""", stored.ToJsonString());
        // The menu is built but closed until F3; the frame readout shows meanwhile.
        Assert.False(Menu.SceneObject.ActiveInHierarchy);
        Assert.True(World.FindFirst<Debug_UI_FPSView>()!.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(_logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void F3_opens_and_closes_the_menu()
    {
        Open();
        var keys = ScriptedInput.Attach(World);
        keys.Tap(Key.F3);
        Host.RunFrame();
        Assert.True(Menu.SceneObject.ActiveInHierarchy);
        Host.RunFrame(); // the key is up again
        keys.Tap(Key.F3);
        Host.RunFrame();
        Assert.False(Menu.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_add_button_adds_what_the_row_holds_subtracts_negatives_and_ignores_the_rest()
    {
        Open();
        OpenMenu();
        var wood = Res("wood");
        var field = Row("wood")._amountInput!;
        var add = Row("wood").SceneObject.GetComponentInChildren<Button>()!;
        // The cases share one resource, so each expectation builds on the one before: +250, then
        // -30 gives start + 220, and the texts that aren't whole numbers leave it there. Adding
        // 2147483647 to that would overflow an int, so the amount must stop at int.MaxValue.
        // 99999999999 doesn't fit an int and must not disturb that value.
        int start = wood.Amount;

        (string Text, int Expected)[] cases =
        [
            ("250", start + 250), ("-30", start + 220), ("abc", start + 220), ("0", start + 220), ("", start + 220), ("1.5", start + 220),
            ("2147483647", int.MaxValue), ("2147483647", int.MaxValue), ("99999999999", int.MaxValue),
        ];
        foreach (var (text, expected) in cases)
        {
            field.Text = text;
            add.Click();
            Assert.True(expected == wood.Amount, $"after '{text}' wood is {wood.Amount}, not {expected}");
        }
        Assert.True(SaveManager.Live!.IsDirty());

        // Every keystroke was kept; the next run shows the last text typed and keeps the record as it is.
        Assert.Contains("\"wood\":\"99999999999\"", Preferences.GetString(Debug_UI_Menu.PLAYER_PREFS_KEY), StringComparison.Ordinal);
        Open();
        Assert.Equal("99999999999", Row("wood")._amountInput!.Text);
        Assert.Equal("100", Row("stone")._amountInput!.Text);
    }

    [Fact]
    public void The_time_scale_field_takes_a_finite_scale_from_0_to_10_and_plus_one_steps_it()
    {
        Open();
        OpenMenu();
        Assert.Equal("1", TimeScaleField.Text);

        // Assigning the text is enough to change the clock, with no submit step. The button
        // updates both the field and the clock, here from 2 to 3.
        TimeScaleField.Text = "2";
        Assert.Equal(2f, World.Clock.TimeScale);
        ButtonNamed("Plus one").Click();
        Assert.Equal("3", TimeScaleField.Text);
        Assert.Equal(3f, World.Clock.TimeScale);

        // The scale is 3 on entry and must survive each text. The log is cleared every time so
        // that Single counts one warning per refusal. NaN deserves its own case because it
        // compares false with both limits.
        foreach (var bad in new[] { "NaN", "Infinity", "-∞", "-1", "10.5", "1e9", "abc", "" })
        {
            _logs.Clear();
            TimeScaleField.Text = bad;
            Assert.Equal(3f, World.Clock.TimeScale);
            Assert.Single(_logs.Warnings);
        }

        TimeScaleField.Text = "9.5";
        ButtonNamed("Plus one").Click(); // 10.5 is past the limit
        Assert.Equal(9.5f, World.Clock.TimeScale);
        // Zero is the inclusive lower limit: it is accepted and stops game time.
        TimeScaleField.Text = "0";
        Assert.Equal(0f, World.Clock.TimeScale);
    }

    [Fact]
    public void At_time_scale_2_game_timers_run_twice_as_fast_and_the_readout_shows_30()
    {
        Open();
        OpenMenu();
        TimeScaleField.Text = "2";
        // RunSeconds counts unscaled time, so 3 seconds at scale 2 move the game clock by 6. The
        // readout follows scaled time: 60 frames a second become 60 / 2 = 30.
        double before = World.Clock.TimeD;
        Host.RunSeconds(3f);
        Assert.Equal(6.0, World.Clock.TimeD - before, 1);
        Assert.Equal("FPS: 30", World.FindFirst<Debug_UI_FPSView>()!.GetComponent<Text>()!.Content);

        TimeScaleField.Text = "1";
        Host.RunSeconds(1f);
        Assert.Equal("FPS: 60", World.FindFirst<Debug_UI_FPSView>()!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_readout_toggle_hides_and_shows_the_frame_readout_and_its_box_shows_a_tick_or_a_cross()
    {
        Open();
        OpenMenu();
        var toggle = World.FindAll<Toggle>(includeInactive: true).Single(t => t.SceneObject.Name == "Readout toggle");
        var mark = toggle.GetComponent<Debug_UI_ToggleSpriteSetter>()!._image!;
        // The toggle switches the Text component, not its object, so the reference taken here
        // stays usable while the readout is hidden.
        var readout = World.FindFirst<Debug_UI_FPSView>()!.GetComponent<Text>()!;
        Assert.Equal((true, true, "icon_check"), (toggle.IsOn, readout.Enabled, mark.Sprite?.AssetId));

        toggle.IsOn = false; // what a click does
        Host.RunSeconds(1f);
        Assert.Equal((false, "icon_cross"), (readout.Enabled, mark.Sprite?.AssetId));

        toggle.IsOn = true;
        Host.RunFrame();
        Assert.Equal((true, "icon_check", "FPS: 60"), (readout.Enabled, mark.Sprite?.AssetId, readout.Content));
    }

    [Fact]
    public void Without_debug_there_is_no_menu_no_reload_handler_and_no_stored_record()
    {
        // Overrides what the constructor set, and has to come before Open because the scene is
        // built according to this flag.
        DebugMode.Enabled = false;
        Open();
        Assert.Empty(World.FindAll<Debug_UI_Menu>(includeInactive: true));
        Assert.Empty(World.FindAll<Debug_ReloadHandler>(includeInactive: true));
        Assert.Empty(World.FindAll<Debug_UI_FPSView>(includeInactive: true));
        Assert.False(Preferences.HasKey(Debug_UI_Menu.PLAYER_PREFS_KEY));
    }

    /// <summary>
    /// These objects outlive a scene change, so a restart that created them again would leave two.
    /// Inactive ones are counted too, as a closed menu would otherwise be missed.
    /// </summary>
    private void AssertOneOfEachKeptObject()
    {
        Assert.Single(World.FindAll<InternalSaveHandler>(includeInactive: true));
        Assert.Single(World.FindAll<SaveManager>(includeInactive: true));
        Assert.Single(World.FindAll<GameDatabase>(includeInactive: true));
        Assert.Single(World.FindAll<SettingsDatabase>(includeInactive: true));
        Assert.Single(World.FindAll<Debug_ReloadHandler>(includeInactive: true));
        Assert.Single(World.FindAll<Debug_UI_Menu>(includeInactive: true));
        Assert.Single(World.FindAll<Debug_UI_FPSView>(includeInactive: true));
    }

    /// <summary>
    /// Expects a run that is not in scene 1 yet, which Open's default of 2 ensures; otherwise the
    /// wait would end before the restart had happened. The button is looked up inside the action,
    /// after the menu has opened.
    /// </summary>
    private void Restart(Action press)
    {
        OpenMenu();
        press();
        Assert.True(Host.RunUntil(() => World.ActiveSceneIndex == 1, maxSeconds: 5f));
        Host.RunFrames(2);
    }

    [Fact]
    public void Save_and_restart_keeps_the_progress_and_one_of_each_kept_object()
    {
        Open();
        Res("wood").Add(250);
        int wood = Res("wood").Amount;

        // The loader picks the island by the save: without the tutorial finished that is the tutorial island.
        Restart(() => ButtonNamed("Save and restart").Click());

        AssertOneOfEachKeptObject();
        // Res is called again because the resource must be the one the restarted scene's row
        // shows.
        Assert.Equal(wood, Res("wood").Amount);
        Assert.DoesNotContain(_logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Wipe_and_restart_waits_for_a_running_write_removes_the_backup_and_begins_a_new_game()
    {
        Open();
        Res("wood").Add(250);
        SaveManager.ForceSave();
        SaveManager.ForceSave(); // a second write leaves the first as the backup
        Assert.True(File.Exists(Path.Combine(_dir, "SaveData.bak")));

        // The next auto-save is slow: it is still running when the wipe is pressed.
        using var release = new ManualResetEventSlim();
        Task? slowWrite = null;
        // Stands in for one write: it blocks until released, then does the real write. The 10
        // second limit keeps a failing test from hanging the worker for good.
        InternalSaveHandler.WriteFileAsync = (path, text, backup) => slowWrite = Task.Run(() =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            InternalSaveHandler.DefaultWriteFile(path, text, backup);
        });
        // The change gives the auto-save something to write; waiting for IsAsyncSaving makes sure
        // the slow writer has been picked up before the delegate is restored below.
        Res("wood").Add(1);
        Assert.True(Host.RunUntil(() => SaveManager.Live!.IsAsyncSaving, maxSeconds: 3f));
        // The release comes from a timer on another thread, because this thread may be blocked
        // inside the wipe, waiting for that very write.
        _ = Task.Delay(300).ContinueWith(_ => release.Set(), TaskScheduler.Default);
        InternalSaveHandler.WriteFileAsync = InternalSaveHandler.DefaultWriteFileAsync;

        Restart(() => ButtonNamed("Wipe and restart").Click());

        AssertOneOfEachKeptObject();
        Assert.Equal(1, World.ActiveSceneIndex);
        Assert.Equal(0, Res("wood").Amount);
        Assert.True(slowWrite!.IsCompleted, "the wipe waited for the running write");
        Host.RunSeconds(3f); // the new game's own saves
        // The pattern matches the save and its backup. A late write would bring the old wood back
        // into one of them; a file with no wood entry counts as zero.
        foreach (var file in Directory.GetFiles(_dir, "SaveData*"))
        {
            var wood = JsonNode.Parse(File.ReadAllText(file))!["gameData"]?["resourceData"]?["resources"]?["wood"];
            Assert.True(wood == null || (int)wood == 0, $"{Path.GetFileName(file)} brought back wood {wood}");
        }
        Assert.DoesNotContain(_logs.Entries, e => e.Level == LogLevel.Error);
    }
}
