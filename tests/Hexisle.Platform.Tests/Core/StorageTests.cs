/*
 * Exercises atomic file writes, stored preferences and the data folder lock on real files in a
 * temporary directory made for each test. Preferences and the data path are static state, so tests
 * that need them point the path at that directory and reload, and Dispose undoes this before the
 * directory is deleted.
 */
using Hexisle.Platform;

namespace Hexisle.Platform.Tests.Core;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hexisle-storage-").FullName;

    public void Dispose()
    {
        // The override is dropped before the reload and the delete, so that later tests don't read
        // from a folder that is gone.
        DataPaths.Override(null);
        Preferences.Reload();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Atomic_writes_replace_the_file_keep_a_backup_and_leave_no_temporaries()
    {
        string path = Path.Combine(_dir, "sub", "File");
        // The "sub" folder doesn't exist yet, so the write has to make it. There is also no
        // earlier file to back up; the second write is what puts "one" in the backup.
        FileStore.WriteAllTextAtomic(path, "one", path + ".bak");
        FileStore.WriteAllTextAtomic(path, "two", path + ".bak");
        Assert.Equal("two", FileStore.ReadAllText(path));
        Assert.Equal("one", FileStore.ReadAllText(path + ".bak"));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "sub"), "*" + FileStore.TempMarker + "*"));

        var task = FileStore.WriteAllTextAtomicAsync(path, "three");
        task.Wait();
        Assert.True(task.Succeeded);
        Assert.Equal("three", FileStore.ReadAllText(path));
        // A missing file reads as null instead of throwing.
        Assert.Null(FileStore.ReadAllText(Path.Combine(_dir, "missing")));

        File.WriteAllText(path + FileStore.TempMarker + "stray", "x");
        Assert.Equal(1, FileStore.RemoveStrayTemporaries(path));
    }

    [Fact]
    public void Preferences_persist_in_the_data_folder_and_the_override_wins()
    {
        DataPaths.Override(_dir);
        Assert.Equal(_dir, DataPaths.PersistentDataPath);
        Preferences.Reload();
        Assert.False(Preferences.HasKey("k"));
        Preferences.SetString("k", "v");
        // Reloading drops the values in memory, so the next read proves that SetString had already
        // reached the disk.
        Preferences.Reload();
        Assert.Equal("v", Preferences.GetString("k"));
        Preferences.DeleteKey("k");
        Preferences.Reload();
        Assert.Equal("d", Preferences.GetString("k", "d"));

        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{ not json");
        Preferences.Reload();
        // Capture starts after Reload and still sees the error, so the file is parsed on the first
        // read, not in Reload.
        using var log = new LogCapture();
        Assert.Equal("d", Preferences.GetString("k", "d"));
        Assert.Contains(log.Errors, e => e.Contains(Preferences.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void An_atomic_write_flushes_its_folder_after_the_move()
    {
        // The counter is static and may already be above zero, so only its growth is checked.
        long before = FileStore.DirectoryFlushes;
        FileStore.WriteAllTextAtomic(Path.Combine(_dir, "File"), "one");
        Assert.True(FileStore.DirectoryFlushes > before);
        Assert.Throws<IOException>(() => FileStore.FlushDirectory(Path.Combine(_dir, "missing")));
    }

    [Fact]
    public void Preferences_of_the_wrong_kind_cost_only_that_entry()
    {
        DataPaths.Override(_dir);
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{\"a\": 1, \"b\": \"kept\", \"c\": null}");
        Preferences.Reload();
        using var log = new LogCapture();
        Assert.Equal("kept", Preferences.GetString("b"));
        Assert.False(Preferences.HasKey("a"));
        // One warning for the number and one for the null; the string between them survives.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void A_data_folder_is_held_by_one_game_at_a_time_and_refused_when_it_cannot_be_made()
    {
        string folder = Path.Combine(_dir, "data");
        using (var first = DataFolder.TryOpen(folder, out string? error))
        {
            Assert.NotNull(first);
            Assert.Null(error);
            // A second open while the first is held returns null and fills in the error.
            Assert.Null(DataFolder.TryOpen(folder, out error));
            Assert.Equal($"the data folder '{folder}' is in use by another running game", error);
        }
        using (var again = DataFolder.TryOpen(folder, out _)) Assert.NotNull(again);
        // The lock file stays after release, so its mere presence doesn't mean the folder is in
        // use.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFiles(folder).Select(Path.GetFileName));

        string file = Path.Combine(_dir, "a-file");
        // A plain file at the path makes it impossible to create the folder.
        File.WriteAllText(file, "");
        Assert.Null(DataFolder.TryOpen(file, out string? why));
        Assert.StartsWith($"the data folder '{file}' cannot be created", why, StringComparison.Ordinal);
    }
}
