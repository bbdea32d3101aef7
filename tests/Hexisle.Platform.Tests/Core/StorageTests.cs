using Hexisle.Platform;

namespace Hexisle.Platform.Tests.Core;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hexisle-storage-").FullName;

    public void Dispose()
    {
        DataPaths.Override(null);
        Preferences.Reload();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Atomic_writes_replace_the_file_keep_a_backup_and_leave_no_temporaries()
    {
        string path = Path.Combine(_dir, "sub", "File");
        FileStore.WriteAllTextAtomic(path, "one", path + ".bak");
        FileStore.WriteAllTextAtomic(path, "two", path + ".bak");
        Assert.Equal("two", FileStore.ReadAllText(path));
        Assert.Equal("one", FileStore.ReadAllText(path + ".bak"));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "sub"), "*" + FileStore.TempMarker + "*"));

        var task = FileStore.WriteAllTextAtomicAsync(path, "three");
        task.Wait();
        Assert.True(task.Succeeded);
        Assert.Equal("three", FileStore.ReadAllText(path));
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
        Preferences.Reload();
        Assert.Equal("v", Preferences.GetString("k"));
        Preferences.DeleteKey("k");
        Preferences.Reload();
        Assert.Equal("d", Preferences.GetString("k", "d"));

        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{ not json");
        Preferences.Reload();
        using var log = new LogCapture();
        Assert.Equal("d", Preferences.GetString("k", "d"));
        Assert.Contains(log.Errors, e => e.Contains(Preferences.FileName, StringComparison.Ordinal));
    }
}
