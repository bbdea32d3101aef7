using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SaveSystem.Internal;

/// <summary>
/// Owns the save document and its file. The document is class-level: one per process, read once when the
/// store is created and written back whole.
/// </summary>
[ExecutionOrder(-220)]
public sealed class InternalSaveHandler : Singleton<InternalSaveHandler>
{
    public const string DB_VERSION_CODE_KEY = "f_dbVersionCode";
    internal const string SaveFileName = "SaveData";
    internal const string BackupSuffix = ".bak";
    internal const string CorruptMarker = ".corrupt-";

    // A save is a few kilobytes; anything this big is not one of ours.
    internal const long MaxFileBytes = 16L * 1024 * 1024;
    internal const int MaxDepth = 64;

    /// <summary>The data version of this build (designer-set).</summary>
    internal string? _dbVersionCode;

    private static string _saveDataPath = "";
    private static JsonObject _root = new();

    // Set once per run when a stored value could not be converted, so the original file is copied aside only once.
    private static bool s_keptUnreadableCopy;
    private static bool s_writtenThisRun;

    internal static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        MaxDepth = MaxDepth,
    };

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowDuplicateProperties = false,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Synchronous file write; tests replace it to watch or slow down writes.</summary>
    internal static Action<string, string, string?> WriteFile { get; set; } = DefaultWriteFile;

    /// <summary>Asynchronous file write; the body runs off the main thread.</summary>
    internal static Func<string, string, string?, Task> WriteFileAsync { get; set; } = DefaultWriteFileAsync;

    internal static void DefaultWriteFile(string path, string text, string? backup) => FileStore.WriteAllTextAtomic(path, text, backup);
    internal static Task DefaultWriteFileAsync(string path, string text, string? backup) => FileStore.WriteAllTextAtomicAsync(path, text, backup).AsTask();

    internal static string SaveDataPath => _saveDataPath;
    internal static JsonObject Root => _root;
    private static string BackupPath => _saveDataPath + BackupSuffix;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate goes away without touching the live document or the file.
        if (IsDuplicate) return;

        _saveDataPath = Path.Combine(DataPaths.PersistentDataPath, SaveFileName);
        _root = new JsonObject();
        s_keptUnreadableCopy = false;
        s_writtenThisRun = false;

        RemoveStrayTemporaries();
        CheckDataVersion();
        _root = LoadDocument();
    }

    // ---- keyed access

    public static void Upload(string key, object? saveObject)
    {
        if (saveObject == null)
        {
            TalvoLogger.Error("You are trying to save null object for database key " + key);
            return;
        }
        JsonNode? node;
        try
        {
            node = JsonSerializer.SerializeToNode(saveObject, saveObject.GetType(), RecordOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            TalvoLogger.Error($"Could not store {saveObject.GetType().Name} under database key {key}: {e.Message}");
            return;
        }
        _root[key] = node;
    }

    public static TObject Download<TObject>(string key)
    {
        TryDownload(key, out TObject value);
        return value;
    }

    public static bool TryDownload<TObject>(string key, out TObject savedObject)
    {
        savedObject = default!;
        if (!_root.TryGetPropertyValue(key, out var node)) return false;
        try
        {
            var value = JsonSerializer.Deserialize<TObject>(node, RecordOptions);
            if (value == null) return false;
            savedObject = value;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            TalvoLogger.Warning($"Saved value for database key {key} could not be read as {typeof(TObject).Name} ({e.Message}); using the default.");
            KeepCopyOfUnreadableFile();
            return false;
        }
    }

    public static void Delete(string key) => _root.Remove(key);

    // ---- the file

    /// <summary>The document as the file holds it.</summary>
    internal static string RenderText() => _root.ToJsonString(FileOptions);

    /// <summary>Writes the document now. False (and a logged error) when the file could not be written.</summary>
    public static bool SaveToStorage()
    {
        if (!HasPath()) return false;
        string text = RenderText();
        try
        {
            EnsureDirectoryExists(_saveDataPath);
            WriteToFile(_saveDataPath, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TalvoLogger.Error($"Save file '{_saveDataPath}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Renders the document here and writes it on a worker; the caller polls the task.</summary>
    public static Task SaveToStorageAsync()
    {
        if (!HasPath()) return Task.FromException(new InvalidOperationException("The save store has not been created."));
        string text = RenderText();
        try
        {
            EnsureDirectoryExists(_saveDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Task.FromException(e);
        }
        return WriteToFileAsync(_saveDataPath, text);
    }

    public static void ClearSaveData()
    {
        if (!HasPath()) return;
        DeleteSaveFile(_saveDataPath);
    }

    private static bool HasPath()
    {
        if (_saveDataPath.Length > 0) return true;
        TalvoLogger.Error("The save store has not been created; nothing was written.");
        return false;
    }

    private static void WriteToFile(string path, string text)
    {
        WriteFile(path, text, path + BackupSuffix);
        s_writtenThisRun = true;
    }

    private static Task WriteToFileAsync(string path, string text)
    {
        s_writtenThisRun = true;
        try
        {
            return WriteFileAsync(path, text, path + BackupSuffix);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private static void EnsureDirectoryExists(string path) => FileStore.EnsureDirectoryFor(path);

    // The backup goes too: it would otherwise bring the cleared progress back if the new file were lost.
    private static void DeleteSaveFile(string path)
    {
        try
        {
            FileStore.Delete(path);
            FileStore.Delete(path + BackupSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Error($"Save file '{path}' could not be deleted: {e.Message}");
        }
    }

    private static void RemoveStrayTemporaries()
    {
        try
        {
            FileStore.RemoveStrayTemporaries(_saveDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Warning($"Temporary save files beside '{_saveDataPath}' could not be removed: {e.Message}");
        }
    }

    // ---- data version

    private static string? SavedVersion
    {
        get => Preferences.HasKey(DB_VERSION_CODE_KEY) ? Preferences.GetString(DB_VERSION_CODE_KEY) : null;
        set => Preferences.SetString(DB_VERSION_CODE_KEY, value ?? "");
    }

    private void CheckDataVersion()
    {
        if (string.IsNullOrEmpty(_dbVersionCode))
        {
            TalvoLogger.Error("InternalSaveHandler: _dbVersionCode is not set; the data version is not checked and no save is deleted.", SceneObject);
            return;
        }
        if (SavedVersion == _dbVersionCode) return;
        try
        {
            SavedVersion = _dbVersionCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Error($"The data version could not be recorded: {e.Message}");
        }
        DeleteSaveFile(_saveDataPath);
    }

    // ---- reading

    private static JsonObject LoadDocument()
    {
        var main = ReadDocument(_saveDataPath);
        if (main.Document != null) return main.Document;
        if (!main.Unreadable) return new JsonObject();
        var backup = ReadDocument(BackupPath);
        if (backup.Document != null)
        {
            TalvoLogger.Warning($"Save progress restored from the backup '{BackupPath}'.");
            return backup.Document;
        }
        return new JsonObject();
    }

    private readonly record struct ReadResult(JsonObject? Document, bool Unreadable);

    /// <summary>A readable document, or nothing; an unreadable file is moved aside, never left to be overwritten.</summary>
    private static ReadResult ReadDocument(string path)
    {
        string? reason;
        try
        {
            if (!File.Exists(path)) return new ReadResult(null, false);
            var (doc, why) = Parse(path);
            if (doc != null) return new ReadResult(doc, false);
            reason = why;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        string? keptAs = MoveAside(path);
        TalvoLogger.Error(keptAs != null
            ? $"Save file '{path}' could not be read ({reason}); it was kept as '{keptAs}'."
            : $"Save file '{path}' could not be read ({reason}) and could not be moved aside.");
        return new ReadResult(null, true);
    }

    private static (JsonObject? Doc, string? Reason) Parse(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes) return (null, $"the file is {length} bytes, more than {MaxFileBytes}");
        byte[] bytes = ReadFromFile(path);
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (null, "the file is not valid UTF-8 text");
        }
        // Some editors add a byte-order mark; the content is still ours.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text)) return (null, "the file is empty");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, null, ParseOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (null, e.Message);
        }
        if (node is not JsonObject obj)
            return (null, $"the file holds a JSON {(node == null ? "null" : node.GetValueKind().ToString().ToLowerInvariant())}, not an object");
        return (obj, null);
    }

    private static byte[] ReadFromFile(string path) => File.ReadAllBytes(path);

    private static string? MoveAside(string path)
    {
        try
        {
            string target = FreeCorruptPath(path);
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string FreeCorruptPath(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        string target = path + CorruptMarker + stamp;
        for (int i = 1; File.Exists(target); i++) target = path + CorruptMarker + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    // A stored value that does not convert is replaced by its default at the next save; keep the original.
    private static void KeepCopyOfUnreadableFile()
    {
        if (s_keptUnreadableCopy || s_writtenThisRun || _saveDataPath.Length == 0) return;
        s_keptUnreadableCopy = true;
        try
        {
            if (!File.Exists(_saveDataPath)) return;
            string target = FreeCorruptPath(_saveDataPath);
            File.Copy(_saveDataPath, target);
            TalvoLogger.Error($"Save file '{_saveDataPath}' holds values that could not be read; a copy was kept as '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Error($"Save file '{_saveDataPath}' holds values that could not be read and could not be copied aside: {e.Message}");
        }
    }
}
