/*
 * Drives SaveManager and InternalSaveHandler through runs of the game and checks data versions,
 * file layout, typed reads, events, the ways a save is triggered and what happens when writes
 * overlap or fail. Uploads change a document in memory, and the file follows only at a save, where
 * the file being replaced becomes the backup. Tests start runs through SaveFixture, move time on
 * with the headless host and look at the file, the log or the dirty flag. Some swap the static
 * WriteFile and WriteFileAsync hooks, which the fixture puts back on Dispose.
 */
using System.Text.Json.Nodes;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

public sealed class SaveSystemTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Count is a field, not a property, so this record also shows that fields are stored and read.
    /// </summary>
    public sealed class Rec { public int Count; }

    [Fact]
    public void First_run_records_the_version_starts_empty_and_writes_only_after_an_interval_with_changes()
    {
        var host = _f.Start(new LoaderScene { DbVersionCode = "7", AutoSave = true, SaveIntervalSeconds = 1f });

        Assert.Equal("7", Preferences.GetString(InternalSaveHandler.DB_VERSION_CODE_KEY));
        Assert.Empty(InternalSaveHandler.Root);
        // A missing key gives the type's default without an exception: 0 for int, null for a
        // class. TryDownload tells it apart from a stored 0.
        Assert.Equal(0, SaveManager.Download<int>("missing"));
        Assert.Null(SaveManager.Download<Rec>("missing"));
        Assert.False(SaveManager.TryDownload<int>("missing", out _));

        host.RunSeconds(1.5f);
        Assert.False(_f.SaveExists); // interval over, but nothing stored

        SaveManager.Upload("k", 3);
        // The one-second interval has long passed, so the change is written within two frames
        // without a new wait.
        host.RunFrames(2);
        Assert.Equal(3, (int)_f.SaveJson()["k"]!);
    }

    [Fact]
    public void A_new_data_version_starts_afresh_keeping_the_old_files_aside_and_the_same_version_keeps_it()
    {
        _f.Start(new LoaderScene { DbVersionCode = "1" });
        SaveManager.Upload("k", 5);
        SaveManager.ForceSave();
        SaveManager.ForceSave(); // leaves a backup too
        // Both texts are taken now, because the start with another version moves the two files
        // away.
        string main = _f.ReadSave(), backup = File.ReadAllText(_f.SavePath + ".bak");

        _f.Start(new LoaderScene { DbVersionCode = "1" });
        Assert.Equal(5, SaveManager.Download<int>("k"));

        _f.Start(new LoaderScene { DbVersionCode = "2" });
        Assert.Equal("2", Preferences.GetString(InternalSaveHandler.DB_VERSION_CODE_KEY));
        Assert.False(SaveManager.TryDownload<int>("k", out _));
        Assert.False(_f.SaveExists);
        Assert.False(File.Exists(_f.SavePath + ".bak"));
        // The name carries the old version, 1, and the pattern leaves room for the text that
        // follows it.
        Assert.Equal(main, File.ReadAllText(Assert.Single(Directory.GetFiles(_f.Dir, "SaveData.v1-*"))));
        Assert.Equal(backup, File.ReadAllText(Assert.Single(Directory.GetFiles(_f.Dir, "SaveData.bak.v1-*"))));
        Assert.Contains(_f.Logs.Warnings, w => w.StartsWith("The data version changed from 1 to 2", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unset_data_version_is_a_configuration_error_and_deletes_nothing()
    {
        _f.WriteSave("{\"k\": 4}");
        // Without a configured version there is nothing to compare or record, so the save is
        // loaded as it stands.
        _f.Start(new LoaderScene { DbVersionCode = null });

        Assert.Contains(_f.Logs.Errors, e => e.Contains("_dbVersionCode is not set", StringComparison.Ordinal));
        Assert.False(Preferences.HasKey(InternalSaveHandler.DB_VERSION_CODE_KEY));
        Assert.Equal(4, SaveManager.Download<int>("k"));
        Assert.Equal("{\"k\": 4}", _f.ReadSave());
    }

    [Fact]
    public void The_file_keeps_first_store_order_and_unknown_keys_indented_by_two_without_bom()
    {
        _f.WriteSave("{\"old\":{\"x\":[1,2]}}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start();

        SaveManager.Upload("a", 1);
        SaveManager.Upload("b", new Rec { Count = 3 });
        SaveManager.Upload("c", true);
        SaveManager.Upload("a", 2);          // replaced in place
        SaveManager.Delete("b");
        SaveManager.Upload("d", new[] { 1, 2 });
        SaveManager.Upload("b", new Rec());  // a deleted key comes back at the end
        SaveManager.ForceSave();

        // The order follows from the steps above: old comes from the file, a kept its place when
        // stored again, and b was deleted and so returns after d. The gameData record is last
        // because it is first stored during the save itself.
        Assert.Equal(
            "{\n  \"old\": {\n    \"x\": [\n      1,\n      2\n    ]\n  },\n  \"a\": 2,\n  \"c\": true,\n  \"d\": [\n    1,\n    2\n  ],\n  \"b\": {\n    \"Count\": 0\n  },\n" +
            "  \"gameData\": {\n    \"resourceData\": {\n      \"resources\": {}\n    },\n    \"statUpgradeData\": {\n      \"Upgrades\": {}\n    },\n    \"settingsData\": {\n      \"booleans\": {}\n    }\n  }\n}",
            _f.ReadSave());
        // File.ReadAllText drops a byte-order mark, so the comparison above can not notice one;
        // the first raw byte can.
        Assert.Equal((byte)'{', File.ReadAllBytes(_f.SavePath)[0]);
    }

    [Fact]
    public void Storing_null_logs_the_error_marks_dirty_and_keeps_the_old_value()
    {
        _f.Start();
        SaveManager.Upload("k", 1);
        // Saving first makes the document clean, so the dirty flag checked below can only come
        // from storing null.
        SaveManager.ForceSave();
        Assert.False(SaveManager.Live!.IsDirty());

        SaveManager.Upload("k", null);

        Assert.Contains("You are trying to save null object for database key k", _f.Logs.Errors);
        Assert.True(SaveManager.Live.IsDirty());
        Assert.Equal(1, SaveManager.Download<int>("k"));
    }

    [Fact]
    public void Reads_give_defaults_for_null_and_for_shapes_that_do_not_convert_and_keep_a_copy_of_the_file()
    {
        const string file = "{\"nullRec\":null,\"zero\":0,\"no\":false,\"rec\":{\"Count\":2},\"text\":\"abc\",\"big\":5000000000}";
        _f.WriteSave(file);
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        _f.Start();

        // Null read as a class counts as not found and gives no warning, as the empty list below
        // shows. Read as an int, further down, the same null does warn.
        Assert.False(SaveManager.TryDownload<Rec>("nullRec", out var nullRec));
        Assert.Null(nullRec);
        // A stored 0 or false is a real value, so TryDownload returns true for it.
        Assert.True(SaveManager.TryDownload<int>("zero", out int zero));
        Assert.Equal(0, zero);
        Assert.True(SaveManager.TryDownload<bool>("no", out bool no));
        Assert.False(no);
        Assert.Equal(2, SaveManager.Download<Rec>("rec").Count);
        Assert.Empty(_f.Logs.Warnings);

        Assert.False(SaveManager.TryDownload<int>("text", out int text));
        Assert.Equal(0, text);
        // 5000000000 is above the int limit of 2147483647; it gives the default and is not cut
        // down to 32 bits.
        Assert.Equal(0, SaveManager.Download<int>("big"));
        Assert.Null(SaveManager.Download<Rec>("zero"));
        Assert.Equal(0, SaveManager.Download<int>("nullRec"));
        // The space after the key keeps one key from matching another that merely starts with it.
        foreach (var key in new[] { "text", "big", "zero", "nullRec" })
            Assert.Contains(_f.Logs.Warnings, w => w.Contains("database key " + key + " ", StringComparison.Ordinal));

        // Several reads have failed by now, but the file is copied aside only once and stays in
        // place unchanged.
        var copy = Assert.Single(_f.CorruptFiles());
        Assert.Equal(file, File.ReadAllText(copy));
        Assert.Equal(file, _f.ReadSave());
    }

    [Fact]
    public void Without_auto_save_only_pause_and_force_save_write_and_a_pause_writes_even_when_clean()
    {
        var host = _f.Start(new LoaderScene { AutoSave = false });
        SaveManager.Upload("k", 1);
        // Three seconds pass with a change waiting, which shows that time alone writes nothing
        // here.
        host.RunSeconds(3f);
        Assert.False(_f.SaveExists);

        SaveManager.ForceSave();
        Assert.Equal(1, (int)_f.SaveJson()["k"]!);

        SaveManager.Upload("k", 2);
        host.World.RaiseApplicationPaused(false); // resuming saves nothing
        Assert.Equal(1, (int)_f.SaveJson()["k"]!);
        host.Quit();                              // the pause the hosts raise on quit
        Assert.Equal(2, (int)_f.SaveJson()["k"]!);

        // Removes the main file and the backup and clears the dirty flag, but the document stays
        // in memory; the pause below writes it again with k at 2.
        SaveManager.ClearSaveData();
        Assert.False(_f.SaveExists);
        Assert.False(File.Exists(_f.SavePath + ".bak"));
        Assert.False(SaveManager.Live!.IsDirty());
        host.World.RaiseApplicationPaused(true);  // clean, after a clear: the document comes back
        Assert.Equal(2, (int)_f.SaveJson()["k"]!);
    }

    [Fact]
    public void Events_run_in_their_order_and_removing_after_the_manager_is_gone_is_ignored()
    {
        var calls = new List<string>();
        void D() => calls.Add("download");
        void AD() => calls.Add("after download");
        void BU() => calls.Add("before upload");
        void U() => calls.Add("upload");
        // The handlers are added before the first frame, because that frame raises the download
        // events. They are added in a different order from the expected one, so the order of calls
        // must come from the manager.
        _f.Start(beforeFirstFrame: () =>
        {
            SaveManager.OnUpload += U;
            SaveManager.OnAfterDownload += AD;
            SaveManager.OnBeforeUpload += BU;
            SaveManager.OnDownload += D;
        });
        Assert.Equal(["download", "after download"], calls);

        SaveManager.ForceSave();
        Assert.Equal(["download", "after download", "before upload", "upload"], calls);

        SceneObject.Destroy(SaveManager.Live!.SceneObject);
        _f.Host!.RunFrame();
        _f.Logs.Clear();
        // Removing a handler with no manager is silent, while adding one logs an error, since that
        // handler would not be called.
        SaveManager.OnUpload -= U;
        Assert.Empty(_f.Logs.Entries);
        SaveManager.OnUpload += U;
        Assert.Contains(_f.Logs.Errors, e => e.Contains("no save manager", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_or_force_save_during_a_background_write_waits_for_it_then_writes_the_newer_state(bool pause)
    {
        // The number of writes in progress and its highest value; a highest value of 1 proves that
        // two writes did not overlap.
        int active = 0, maxActive = 0;
        var order = new List<string>();
        using var gate = new ManualResetEventSlim(false);
        void Track(string what, Action write)
        {
            // The two kinds of write run on different threads, so the counter is changed
            // atomically and the list and the maximum are guarded by a lock.
            int now = Interlocked.Increment(ref active);
            lock (order) { order.Add(what); maxActive = Math.Max(maxActive, now); }
            try { write(); }
            finally { Interlocked.Decrement(ref active); }
        }
        InternalSaveHandler.WriteFile = (p, t, b) => Track("sync", () => FileStore.WriteAllTextAtomic(p, t, b));
        InternalSaveHandler.WriteFileAsync = (p, t, b) => Task.Run(() => Track("async", () =>
        {
            // Holds the background write open until the test lets it go. The time limit keeps a
            // failing test from hanging.
            gate.Wait(TimeSpan.FromSeconds(10));
            FileStore.WriteAllTextAtomic(p, t, b);
        }));
        // With settling on, the fixture would wait after a frame for the very write that the
        // closed gate holds back.
        _f.SettleWrites = false;
        var host = _f.Start(new LoaderScene { AutoSave = true, SaveIntervalSeconds = 0.05f });

        SaveManager.Upload("n", 1);
        // Stops as soon as the background write is under way; its text was made with n at 1.
        Assert.True(host.RunUntil(() => SaveManager.Live!.IsAsyncSaving, 1f));
        SaveManager.Upload("n", 2); // after the snapshot that is being written

        // The gate has to be opened from another thread, because the pause or forced save below
        // blocks this one until the background write has ended.
        _ = Task.Delay(100).ContinueWith(_ => gate.Set(), TaskScheduler.Default);
        if (pause) host.World.RaiseApplicationPaused(true);
        else SaveManager.ForceSave();

        // The background write finishes first and the blocking one follows with n at 2, so the
        // older state can not overwrite the newer.
        Assert.Equal(["async", "sync"], order);
        Assert.Equal(1, maxActive);
        Assert.Equal(2, (int)_f.SaveJson()["n"]!);
        Assert.False(SaveManager.Live!.IsAsyncSaving);
        Assert.False(SaveManager.Live.IsDirty());
    }

    [Fact]
    public void A_failing_write_is_retried_each_interval_but_logged_only_when_it_starts_changes_or_recovers()
    {
        var host = _f.Start(new LoaderScene { AutoSave = true, SaveIntervalSeconds = 0.05f });
        // The hook reads this variable at each call, so assigning it later changes how the
        // following writes end.
        string? failure = "No space left on device";
        int attempts = 0;
        InternalSaveHandler.WriteFileAsync = (path, text, backup) =>
        {
            attempts++;
            string? why = failure;
            // Returns a failed task instead of throwing, the way an asynchronous write reports an
            // error.
            return why == null ? InternalSaveHandler.DefaultWriteFileAsync(path, text, backup) : Task.FromException(new IOException(why));
        };
        string prefix = $"Save file '{_f.SavePath}' could not be written: ";

        SaveManager.Upload("k", 9);
        host.RunSeconds(1f);
        // One second holds about twenty intervals of 0.05 s, so five attempts is a low bound that
        // still proves repeated tries.
        Assert.True(attempts >= 5, $"{attempts} attempts");
        Assert.Equal([prefix + "No space left on device"], _f.Logs.Errors.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)));
        // A failed write leaves the document dirty, which is what makes the next interval try
        // again.
        Assert.True(SaveManager.Live!.IsDirty());

        failure = "Read-only file system";
        host.RunSeconds(0.5f);
        // The same failure repeated adds nothing; only the new message brings the count from one
        // to two.
        Assert.Equal(2, _f.Logs.Errors.Count(e => e.StartsWith(prefix, StringComparison.Ordinal)));

        failure = null;
        host.RunSeconds(0.5f);
        Assert.Equal(9, (int)_f.SaveJson()["k"]!);
        // Recovery is logged once as a warning, although saving goes on.
        Assert.Single(_f.Logs.Warnings, w => w == $"Save file '{_f.SavePath}' is written again.");
        Assert.Empty(Directory.GetFiles(_f.Dir, "SaveData.tmp-*"));
    }

    [Fact]
    public void Auto_saves_wait_an_interval_of_real_time_between_writes()
    {
        var writes = new List<double>();
        InternalSaveHandler.WriteFileAsync = (p, t, b) =>
        {
            // Notes the real time at which a write begins.
            writes.Add(_f.World.Clock.RealTimeD);
            return InternalSaveHandler.DefaultWriteFileAsync(p, t, b);
        };
        var host = _f.Start(new LoaderScene { AutoSave = true, SaveIntervalSeconds = 0.5f });
        // Game time stands still, so intervals measured in scaled time would never end.
        host.World.Clock.TimeScale = 0f;
        int n = 0;
        // An upload after each step keeps the document dirty, so only the interval limits the
        // writes. Adding with += keeps the fixture's own step, which waits for the write.
        host.AfterStep += () => SaveManager.Upload("n", ++n);

        host.RunSeconds(2.2f);

        // At least 0.5 s between writes allows no more than four in 2.2 s; three are accepted
        // because an interval ends on a frame and so runs a little long.
        Assert.InRange(writes.Count, 3, 4);
        Assert.True(writes[0] >= 0.5, $"first write at {writes[0]}");
        for (int i = 1; i < writes.Count; i++)
            Assert.True(writes[i] - writes[i - 1] >= 0.5, $"writes {writes[i - 1]} and {writes[i]}");
    }

    [Fact]
    public void Writes_keep_the_previous_file_as_backup_and_stray_temporaries_go_at_start()
    {
        // Imitates the half-written temporary file that an interrupted write leaves behind.
        File.WriteAllText(_f.SavePath + ".tmp-0123", "{\"half");
        _f.Start();
        Assert.Empty(Directory.GetFiles(_f.Dir, "SaveData.tmp-*"));

        SaveManager.Upload("k", 1);
        SaveManager.ForceSave();
        SaveManager.Upload("k", 2);
        SaveManager.ForceSave();

        Assert.Equal(2, (int)_f.SaveJson()["k"]!);
        // The second save turned the first file into the backup, so it holds the value before the
        // current one.
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(_f.SavePath + ".bak"))!["k"]!);
    }

    [Fact]
    public void A_duplicate_store_destroys_itself_without_reading_the_file_again()
    {
        var host = _f.Start();
        SaveManager.Upload("memory", 1);
        // Memory and disk now differ, so a second read of the file would show as the key "disk"
        // appearing and "memory" going.
        _f.WriteSave("{\"disk\": 1}");

        var dup = new SceneObject("second");
        // A version other than the recorded one would start the data afresh if the duplicate acted
        // on it; the recorded version checked below is still 1.
        dup.AddComponent(new InternalSaveHandler { _dbVersionCode = "other" });
        host.RunFrame();

        Assert.True(dup.IsDestroyed);
        Assert.True(SaveManager.TryDownload<int>("memory", out _));
        Assert.False(SaveManager.TryDownload<int>("disk", out _));
        Assert.Equal("1", Preferences.GetString(InternalSaveHandler.DB_VERSION_CODE_KEY));
    }

    [Fact]
    public void Record_contracts_prepared_while_a_scene_is_made_touch_neither_the_save_nor_what_it_reads()
    {
        const string saved = "{\"tiles\": {\"Groups\": {\"a\": 2}, \"BoughtIndexes\": [true, false, true]}, \"k\": 4}";
        _f.WriteSave(saved);
        // An unset version leaves file and preferences alone, so a change to the file could only
        // come from preparing the contracts.
        var host = _f.Start(new LoaderScene { DbVersionCode = null });
        var prepare = new StagedRecordContracts();
        // Counts the calls that report work left. The cap of 100 ends a loop that would not
        // finish, and the range below then fails; it also fails at 0, when the first call had
        // nothing to do.
        int steps = 0;
        while (!prepare.Step(host.World) && steps < 100) steps++;
        host.RunFrames(2);

        Assert.InRange(steps, 1, 99);
        Assert.True(prepare.Step(host.World)); // the next staged load finds nothing left
        Assert.Equal(saved, _f.ReadSave());
        var tiles = SaveManager.Download<TileDatabase.SaveData>("tiles");
        // Reading the record after the preparation shows that the prepared contracts still convert
        // character keys and arrays properly.
        Assert.Equal(2, tiles.Groups['a']);
        Assert.Equal([true, false, true], tiles.BoughtIndexes);
        Assert.Equal(4, SaveManager.Download<int>("k"));
    }
}
