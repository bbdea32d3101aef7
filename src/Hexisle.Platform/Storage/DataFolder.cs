namespace Hexisle.Platform;

/// <summary>
/// The data folder held for one running game: locked against a second instance and known to be writable.
/// The lock is the operating system's, so it goes with the process however that ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "Hexisle.lock";
    private const string ProbePrefix = ".write-check-";

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockStream)
    {
        Path = path;
        _lock = lockStream;
    }

    public string Path { get; }

    /// <summary>Takes the folder, or gives the reason in one line (another game holds it, it cannot be written).</summary>
    public static DataFolder? TryOpen(string folder, out string? error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        error = null;
        string full = System.IO.Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the data folder '{full}' cannot be created: {e.Message}";
            return null;
        }

        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive lock on the file that the system drops with the process.
            stream = new FileStream(System.IO.Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(System.IO.Path.Combine(full, LockFileName)) && IsLockConflict(e))
        {
            error = $"the data folder '{full}' is in use by another running game";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder '{full}' cannot be written: {e.Message}";
            return null;
        }

        string probe = System.IO.Path.Combine(full, ProbePrefix + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(new byte[4096]);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileStore.TryDelete(probe);
            stream.Dispose();
            error = $"the data folder '{full}' cannot be written: {e.Message}";
            return null;
        }
        return new DataFolder(full, stream);
    }

    // Another holder's lock shows as a sharing violation (Windows) or "resource temporarily unavailable" (flock).
    private static bool IsLockConflict(IOException e)
        => (e.HResult & 0xFFFF) is 32 or 33 or 11 || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => _lock.Dispose();
}
