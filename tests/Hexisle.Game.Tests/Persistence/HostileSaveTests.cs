/*
 * Lays out saves, backups and preferences by hand, starts the game on them through SaveFixture and
 * compares the values SaveManager hands out, the files left in the folder and the log. The rule
 * under test is that damage costs no more than the damaged part, and that content the game could
 * not take over stays on disk under another name. Writing directly to the files works because
 * Start reloads the preferences and builds a new store.
 */
using System.Text;
using System.Text.Json.Nodes;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

/// <summary>The save beside damaged preferences, missing or misplaced files, and files too big to write back.</summary>
public sealed class HostileSaveTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    private string PrefsPath => Path.Combine(_f.Dir, Preferences.FileName);
    private string BackupPath => _f.SavePath + ".bak";
    /// <summary>
    /// The one-line layout differs from the indented one the game writes, so comparing the text
    /// also shows that the file was not rewritten.
    /// </summary>
    private const string Progress = "{\"k\": 5}";

    public static TheoryData<string> BadPreferences => new()
    {
        "no preferences file",
        "no entry",
        "empty entry",
        "a number",
        "null",
        "empty file",
        "not JSON",
        "a folder",
    };

    [Theory]
    [MemberData(nameof(BadPreferences))]
    public void A_missing_or_damaged_version_entry_keeps_and_loads_the_save_with_a_warning(string prefs)
    {
        _f.WriteSave(Progress);
        File.WriteAllText(BackupPath, "{\"k\": 4}");
        // The row "no preferences file" matches no case on purpose: the folder simply stays
        // without one.
        switch (prefs)
        {
            case "no entry": File.WriteAllText(PrefsPath, "{\"other\": \"x\"}"); break;
            case "empty entry": File.WriteAllText(PrefsPath, "{\"f_dbVersionCode\": \"\"}"); break;
            case "a number": File.WriteAllText(PrefsPath, "{\"f_dbVersionCode\": 1}"); break;
            case "null": File.WriteAllText(PrefsPath, "{\"f_dbVersionCode\": null}"); break;
            case "empty file": File.WriteAllText(PrefsPath, ""); break;
            case "not JSON": File.WriteAllText(PrefsPath, "{ f_dbVersionCode"); break;
            case "a folder": Directory.CreateDirectory(PrefsPath); break;
        }

        _f.Start(new LoaderScene { DbVersionCode = "1" });

        Assert.Equal(5, SaveManager.Download<int>("k"));
        Assert.Equal(Progress, _f.ReadSave());
        // The backup holds 4 and the main file 5, so a mix-up of the two would show here or in the
        // value read above.
        Assert.Equal("{\"k\": 4}", File.ReadAllText(BackupPath));
        if (prefs == "a folder")
        {
            // Nothing can be recorded, so nothing may be started afresh either, now or at the next start.
            Assert.Contains(_f.Logs.Errors, e => e.StartsWith("The data version could not be recorded", StringComparison.Ordinal));
            _f.Start(new LoaderScene { DbVersionCode = "2" });
            Assert.Equal(5, SaveManager.Download<int>("k"));
        }
        else
        {
            Assert.Contains(_f.Logs.Warnings, w => w.Contains("\"f_dbVersionCode\" was missing or unreadable", StringComparison.Ordinal) && w.Contains(_f.SavePath, StringComparison.Ordinal));
            // Reloading makes the check read the version from disk and not from memory.
            Preferences.Reload();
            Assert.Equal("1", Preferences.GetString(InternalSaveHandler.DB_VERSION_CODE_KEY));
        }
    }

    [Fact]
    public void A_recorded_version_never_names_a_file_outside_the_folder()
    {
        _f.WriteSave(Progress);
        // The recorded version becomes part of the name of the file set aside. Its slashes turn
        // into underscores, so "../../x/y" gives ".._.._x_y" and the file stays in the data
        // folder.
        File.WriteAllText(PrefsPath, "{\"f_dbVersionCode\": \"../../x/y\"}");
        _f.Start(new LoaderScene { DbVersionCode = "2" });
        Assert.Single(Directory.GetFiles(_f.Dir, "SaveData.v.._.._x_y-*"));
    }

    [Fact]
    public void A_missing_main_file_loads_the_backup_and_keeps_it_until_a_newer_file_stands()
    {
        File.WriteAllText(BackupPath, Progress);
        _f.Start();
        Assert.Equal(5, SaveManager.Download<int>("k"));
        Assert.Contains(_f.Logs.Warnings, w => w.Contains("restored from the backup", StringComparison.Ordinal));

        // There is no main file that could become the backup at this save, so the backup keeps 5
        // while the new main file holds 6.
        SaveManager.Upload("k", 6);
        SaveManager.ForceSave();
        Assert.Equal(6, (int)_f.SaveJson()["k"]!);
        Assert.Equal(Progress, File.ReadAllText(BackupPath));
    }

    [Theory]
    [InlineData("SaveData")]
    [InlineData("SaveData.bak")]
    public void A_folder_where_a_save_file_belongs_is_moved_aside_and_saving_goes_on(string name)
    {
        // The good document goes to whichever of the two places the folder does not take, so 5 can
        // be read in both rows.
        File.WriteAllText(name == "SaveData" ? BackupPath : _f.SavePath, Progress);
        string folder = Path.Combine(_f.Dir, name);
        Directory.CreateDirectory(folder);
        // A folder with something in it shows that it is moved whole, not deleted or emptied.
        File.WriteAllText(Path.Combine(folder, "inside"), "kept");

        _f.Start();
        Assert.Equal(5, SaveManager.Download<int>("k"));
        // Several saves are needed to see the backup follow again: after 6, 7 and 8 the main file
        // holds 8 and the backup 7.
        for (int i = 6; i <= 8; i++)
        {
            SaveManager.Upload("k", i);
            SaveManager.ForceSave();
            Assert.Equal(i, (int)_f.SaveJson()["k"]!);
        }
        Assert.Equal(7, (int)JsonNode.Parse(File.ReadAllText(BackupPath))!["k"]!);
        string moved = Assert.Single(Directory.GetDirectories(_f.Dir, name + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(moved, "inside")));
        Assert.Contains(_f.Logs.Errors, e => e.Contains(moved, StringComparison.Ordinal));
    }

    [Fact]
    public void A_backup_with_bad_values_is_copied_aside_before_it_is_replaced()
    {
        // The JSON is well-formed, so the document loads; only the string under k fails when an
        // int is asked for, which gives 0.
        const string bad = "{\"k\": \"five\", \"other\": 1}";
        File.WriteAllText(BackupPath, bad);
        _f.Start();
        Assert.Equal(0, SaveManager.Download<int>("k"));
        SaveManager.Upload("k", 1);
        SaveManager.ForceSave();
        // The first save finds no main file and leaves the backup alone. This second one turns the
        // first file into the backup and so replaces the bad one.
        SaveManager.ForceSave();

        Assert.Equal(bad, File.ReadAllText(Assert.Single(Directory.GetFiles(_f.Dir, "SaveData.bak.corrupt-*"))));
    }

    [Fact]
    public void A_save_is_accepted_only_when_it_can_be_written_back_within_the_size_a_save_may_have()
    {
        // About 9 MB compact, twice the limit once indented.
        int zeros = (int)(InternalSaveHandler.MaxFileBytes * 0.55 / 2);
        // An element takes two bytes compact but seven indented: newline, four spaces, digit and
        // comma. So 0.55 of the limit grows to 0.55 * 7 / 2, about 1.9 times the limit.
        var sb = new StringBuilder(zeros * 2 + 16).Append("{\"pad\":[");
        for (int i = 0; i < zeros; i++) sb.Append(i == 0 ? "0" : ",0");
        string big = sb.Append("]}").ToString();
        _f.WriteSave(big);
        File.WriteAllText(BackupPath, Progress);

        _f.Start();
        Assert.Equal(5, SaveManager.Download<int>("k"));
        Assert.False(SaveManager.TryDownload<int[]>("pad", out _));
        // The text is pure ASCII, so its length in characters equals the file's length in bytes.
        Assert.Equal(big.Length, new FileInfo(Assert.Single(_f.CorruptFiles())).Length);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("when written back", StringComparison.Ordinal));

        // Nor does the game write a file it would refuse: the last good one stays.
        SaveManager.ForceSave();
        string good = _f.ReadSave();
        // The string alone is as long as the whole file may be, so with its key and quotes the
        // document is over the limit.
        SaveManager.Upload("pad", new string('x', (int)InternalSaveHandler.MaxFileBytes));
        SaveManager.ForceSave();
        Assert.Equal(good, _f.ReadSave());
        Assert.Contains(_f.Logs.Errors, e => e.Contains("more than the", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("\"NaN\"")]
    [InlineData("2.5")]
    [InlineData("5000000000")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void One_bad_amount_in_gameData_costs_only_that_amount(string bad)
    {
        _f.WriteSave("{\"gameData\":{\"resourceData\":{\"resources\":{\"wood\":" + bad + ",\"stone\":4}},\"settingsData\":{\"booleans\":{\"sound\":false}}}}");
        var wood = SaveFixture.Res("wood", 7);
        var stone = SaveFixture.Res("stone", 1);
        var host = _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(wood, stone)] });
        host.RunFrames(2);

        // Wood falls back to its starting 7, while stone keeps the saved 4 and not its starting 1.
        Assert.Equal((7, 4), (wood.Amount, stone.Amount));
        var data = SaveManager.Download<GameData>("gameData");
        Assert.False(data.SettingsData.Booleans["sound"]);
        // The filter is needed because other warnings may be present: no version was recorded
        // before this start.
        Assert.Single(_f.Logs.Warnings, w => w == "Saved value at '$.gameData.resourceData.resources.wood' could not be read; it takes its default.");
        Assert.Single(_f.CorruptFiles()); // the original, before the next save drops the bad value
    }

    [Fact]
    public void One_malformed_unlock_entry_costs_only_that_entry()
    {
        // Entries a and d are good, b is no object, c has one bad member and e is null. So b and e
        // are dropped, while c stays with its default.
        _f.WriteSave("""{"unlockableData":{"a":{"Unlocked":true},"b":5,"c":{"Unlocked":"yes"},"d":{"Unlocked":true},"e":null}}""");
        _f.Start();

        Assert.True(SaveManager.TryDownload("unlockableData", out Dictionary<string, UnlockableManager.UnlockableObjectSaveData> unlocks));
        Assert.True(unlocks["a"].Unlocked);
        Assert.True(unlocks["d"].Unlocked);
        Assert.False(unlocks["c"].Unlocked); // its bad member takes the default
        Assert.False(unlocks.ContainsKey("b"));
        Assert.False(unlocks.ContainsKey("e"));
        // The text between the first pair of quotes is the path; cutting its prefix leaves
        // "c.Unlocked", for example. Sorting makes the check independent of the order of the
        // warnings.
        Assert.Equal(["b", "c.Unlocked", "e"], _f.Logs.Warnings.Where(w => w.StartsWith("Saved value at '$.unlockableData.", StringComparison.Ordinal))
            .Select(w => w.Split('\'')[1]["$.unlockableData.".Length..]).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_bad_element_of_an_array_gets_its_default_in_place()
    {
        _f.WriteSave("""{"tiles":{"Groups":{"A":1,"B":"x"},"BoughtIndexes":[true,"no",true]}}""");
        _f.Start();
        Assert.True(SaveManager.TryDownload("tiles", out TileDatabase.SaveData tiles));
        // The bad element becomes false in place. Dropping it would move the third tile's value to
        // the second index. In a dictionary, as with B below, the bad entry is left out instead.
        Assert.Equal([true, false, true], tiles.BoughtIndexes);
        Assert.Equal(1, tiles.Groups['A']);
        Assert.False(tiles.Groups.ContainsKey('B'));
    }
}
