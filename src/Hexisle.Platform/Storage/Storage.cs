using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexisle.Platform;

/// <summary>Where the game keeps its files: the user's local application data folder joined with "Hexisle".</summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "HEXISLE_DATA_DIR";
    private static string? s_override;

    /// <summary>The persistent data folder. An explicit override (the command line) wins over the environment variable.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (!string.IsNullOrEmpty(s_override)) return s_override;
            string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local))
                local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(local, "Hexisle");
        }
    }

    public static void Override(string? folder) => s_override = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
}

/// <summary>Whole-file text reads and writes. Every write lands completely or not at all.</summary>
public static partial class FileStore
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    public const string TempMarker = ".tmp-";

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The file's text, or null when there is no file.</summary>
    public static string? ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path, Utf8NoBom) : null;

    /// <summary>
    /// The text of a regular file, refusing anything else (a pipe would hang the read, a device never end).
    /// Throws <see cref="IOException"/> whose message says what is wrong.
    /// </summary>
    public static string ReadRegularFile(string path, long maxBytes)
    {
        if (OperatingSystem.IsWindows()) return ReadAllText(path) ?? throw new IOException("the file does not exist");
        // Opened without waiting, so a named pipe with nobody writing answers at once instead of hanging.
        int fd = SysOpen(path, 0x800 /* O_NONBLOCK */ | 0x80000 /* O_CLOEXEC */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == 40 ? "it is a symbolic link that loops" : "it cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno));
        }
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        if (!stream.CanSeek) throw new IOException("it is not a regular file (a pipe, socket or device)");
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"it is {length} bytes, more than {maxBytes}");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        try
        {
            string text = Utf8NoBom.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            throw new IOException("it is not UTF-8 text");
        }
    }

    public static void EnsureDirectoryFor(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Writes the text to a temporary file beside <paramref name="path"/>, flushes it to the disk, then moves it
    /// over the old file. With <paramref name="backupPath"/>, the old file is kept there.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text, string? backupPath = null)
        => WriteAllTextAtomic(path, Utf8NoBom.GetBytes(text), backupPath);

    /// <summary>The same write of text already encoded as UTF-8 (without a byte-order mark).</summary>
    public static void WriteAllTextAtomic(string path, ReadOnlyMemory<byte> utf8Text, string? backupPath = null)
    {
        EnsureDirectoryFor(path);
        string temp = path + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(utf8Text.Span);
                fs.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path)) File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
            // The rename lives in the folder: until the folder is on the disk, a power cut can bring the old file back.
            FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    /// <summary>The same write on a worker thread; the frame loop polls the returned task.</summary>
    public static FileTask WriteAllTextAtomicAsync(string path, string text, string? backupPath = null)
        => new(Task.Run(() => WriteAllTextAtomic(path, text, backupPath)));

    public static void Delete(string path) { if (File.Exists(path)) File.Delete(path); }

    /// <summary>Folders flushed so far in this process; tests read it to see that a write flushed its folder.</summary>
    internal static long DirectoryFlushes;

    /// <summary>Puts the folder's entries (renames, new files) on the disk. Where the system has no such call it does nothing.</summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return; // a move there is written through already
        int fd = SysOpen(directory, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"The folder '{directory}' could not be opened to flush it (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (SysFsync(fd) != 0) throw new IOException($"The folder '{directory}' could not be flushed (error {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            _ = SysClose(fd);
        }
        Interlocked.Increment(ref DirectoryFlushes);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SysOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int SysFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int SysClose(int fd);

    public static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Removes temporary files that an interrupted write left beside <paramref name="path"/>.</summary>
    public static int RemoveStrayTemporaries(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir == null || !Directory.Exists(dir)) return 0;
        int n = 0;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
            if (TryDelete(f)) n++;
        return n;
    }
}

/// <summary>A background file operation the frame loop can poll.</summary>
public sealed class FileTask
{
    private readonly Task _task;
    internal FileTask(Task task) { _task = task; }
    public bool IsCompleted => _task.IsCompleted;
    public bool Succeeded => _task.IsCompletedSuccessfully;
    public Exception? Error => _task.Exception?.GetBaseException();
    public void Wait() { try { _task.Wait(); } catch (AggregateException) { } }
    public Task AsTask() => _task;
    public static FileTask Completed { get; } = new(Task.CompletedTask);
}

/// <summary>Platform preferences: strings by key, kept in one file in the data folder.</summary>
public static class Preferences
{
    public const string FileName = "Preferences.json";
    private static Dictionary<string, string>? s_values;
    private static string? s_loadedFrom;
    private static readonly Lock Gate = new();

    private static string PathNow => Path.Combine(DataPaths.PersistentDataPath, FileName);

    private static Dictionary<string, string> Values
    {
        get
        {
            string p = PathNow;
            if (s_values != null && s_loadedFrom == p) return s_values;
            s_loadedFrom = p;
            s_values = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                string? text = FileStore.ReadAllText(p);
                if (text != null)
                {
                    if (JsonNode.Parse(text) is not JsonObject parsed) throw new JsonException("the file does not hold a JSON object");
                    // One entry of the wrong kind costs that entry only.
                    foreach (var kv in parsed)
                    {
                        if (kv.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String) s_values[kv.Key] = v.GetValue<string>();
                        else Log.Warning($"Preferences file '{p}': the entry '{kv.Key}' is not a string; it is ignored.");
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                Log.Error($"Preferences file '{p}' could not be read ({e.Message}); starting with none.");
            }
            return s_values;
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        lock (Gate) { Values[key] = value; Save(); }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values.Remove(key)) Save(); }
    }

    /// <summary>Forgets the cached values so the next read goes to the file (a new run, in tests).</summary>
    public static void Reload() { lock (Gate) { s_values = null; s_loadedFrom = null; } }

    private static void Save()
    {
        var opts = new JsonSerializerOptions { WriteIndented = true };
        FileStore.WriteAllTextAtomic(PathNow, JsonSerializer.Serialize(Values, opts));
    }
}
