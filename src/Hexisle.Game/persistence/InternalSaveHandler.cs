using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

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
    private static readonly SaveDocument s_document = new(MaxDepth);

    // Set once per run when a stored value could not be converted, so the original file is copied aside only once.
    private static bool s_keptUnreadableCopy;
    private static bool s_writtenThisRun;
    // The file the document came from (the main file or the backup): the one to copy aside when its values are bad.
    private static string? s_loadedFrom;
    // The reason the last write failed, or null when it succeeded: a failure is logged when it starts or changes.
    private static string? s_writeFailure;

    internal static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        MaxDepth = MaxDepth,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveRecordContext.Default, new DefaultJsonTypeInfoResolver()),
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

    /// <summary>Synchronous file write of the document's UTF-8 text; tests replace it to watch or slow down writes.</summary>
    internal static Action<string, ReadOnlyMemory<byte>, string?> WriteFile { get; set; } = DefaultWriteFile;

    /// <summary>
    /// Asynchronous file write; the body runs off the main thread. The text stays untouched until the task
    /// has finished.
    /// </summary>
    internal static Func<string, ReadOnlyMemory<byte>, string?, Task> WriteFileAsync { get; set; } = DefaultWriteFileAsync;

    internal static void DefaultWriteFile(string path, ReadOnlyMemory<byte> text, string? backup)
    {
        ClearWayFor(path);
        if (backup != null) ClearWayFor(backup);
        FileStore.WriteAllTextAtomic(path, text, backup);
    }

    internal static Task DefaultWriteFileAsync(string path, ReadOnlyMemory<byte> text, string? backup) => Task.Run(() => DefaultWriteFile(path, text, backup));

    internal static string SaveDataPath => _saveDataPath;

    /// <summary>A copy of the document as JSON nodes, for tests to look into.</summary>
    internal static JsonObject Root => s_document.ToJsonObject(ParseOptions);
    private static string BackupPath => _saveDataPath + BackupSuffix;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate goes away without touching the live document or the file.
        if (IsDuplicate) return;

        _saveDataPath = Path.Combine(DataPaths.PersistentDataPath, SaveFileName);
        s_document.Clear();
        s_keptUnreadableCopy = false;
        s_writtenThisRun = false;
        s_loadedFrom = null;
        s_writeFailure = null;

        RemoveStrayTemporaries();
        CheckDataVersion();
        LoadDocument();
    }

    // ---- keyed access

    public static void Upload(string key, object? saveObject)
    {
        if (saveObject == null)
        {
            TalvoLogger.Error("You are trying to save null object for database key " + key);
            return;
        }
        try
        {
            // Straight to the record's text: a save then builds no node tree, only what changed is copied.
            var writer = s_document.BeginValue();
            JsonSerializer.Serialize(writer, saveObject, RecordOptions.GetTypeInfo(saveObject.GetType()));
            s_document.EndValue(key);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            TalvoLogger.Error($"Could not store {saveObject.GetType().Name} under database key {key}: {e.Message}");
        }
    }

    public static TObject Download<TObject>(string key)
    {
        TryDownload(key, out TObject value);
        return value;
    }

    public static bool TryDownload<TObject>(string key, out TObject savedObject)
    {
        savedObject = default!;
        if (!s_document.TryGetValue(key, out var text)) return false;
        try
        {
            var value = JsonSerializer.Deserialize<TObject>(text.Span, RecordOptions);
            if (value == null) return false;
            savedObject = value;
            return true;
        }
        catch (Exception e) when (IsConversionError(e))
        {
            KeepCopyOfUnreadableFile();
            if (TryReadMemberByMember(key, JsonNode.Parse(text.Span, null, ParseOptions), e, out savedObject)) return true;
            TalvoLogger.Warning($"Saved value for database key {key} could not be read as {typeof(TObject).Name} ({e.Message}); using the default.");
            return false;
        }
    }

    private static bool IsConversionError(Exception e)
        => e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    // Enough for any record of ours; a value with more bad members than this is not worth saving piecemeal.
    private const int MaxBadMembers = 256;

    /// <summary>
    /// Reads a record whose whole conversion failed by giving each bad member its default, one at a time,
    /// with a warning naming its place, so that one bad amount does not cost every other one.
    /// </summary>
    private static bool TryReadMemberByMember<TObject>(string key, JsonNode? node, Exception first, out TObject savedObject)
    {
        savedObject = default!;
        if (node is not JsonObject and not JsonArray) return false;
        var copy = node.DeepClone();
        Exception error = first;
        string? lastPath = null;
        int tries = 0;
        for (int bad = 0; bad < MaxBadMembers; bad++)
        {
            if (error is not JsonException { Path: { Length: > 1 } path }) return false;
            // An array element cannot go without moving the ones after it: try the kinds an element can be.
            tries = path == lastPath ? tries + 1 : 0;
            lastPath = path;
            if (!ResetMember(copy, path, tries)) return false;
            if (tries == 0) TalvoLogger.Warning($"Saved value at '$.{key}{path[1..]}' could not be read; it takes its default.");
            try
            {
                var value = JsonSerializer.Deserialize<TObject>(copy, RecordOptions);
                if (value == null) return false;
                // The mended record stands in the document from now on (the original file was copied aside).
                copy.WriteTo(s_document.BeginValue());
                s_document.EndValue(key);
                savedObject = value;
                return true;
            }
            catch (Exception e) when (IsConversionError(e))
            {
                error = e;
            }
        }
        return false;
    }

    private static readonly JsonNode?[] ElementDefaults = [JsonValue.Create(false), JsonValue.Create(0)];

    private static bool ResetMember(JsonNode root, string path, int attempt)
    {
        var steps = PathSteps(path);
        if (steps == null || steps.Count == 0) return false;
        JsonNode? parent = root;
        for (int i = 0; i < steps.Count - 1; i++)
        {
            parent = steps[i] switch
            {
                string name when parent is JsonObject o => o[name],
                int index when parent is JsonArray a && index < a.Count => a[index],
                _ => null,
            };
            if (parent == null) return false;
        }
        switch (steps[^1])
        {
            case string name when parent is JsonObject o:
                return o.Remove(name);
            case int index when parent is JsonArray a && index < a.Count && attempt < ElementDefaults.Length:
                a[index] = ElementDefaults[attempt]!.DeepClone();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The member names and element indexes of a path the serializer reports ($.a.b[2]['c.d']).</summary>
    private static List<object>? PathSteps(string path)
    {
        var steps = new List<object>();
        int i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                steps.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) return null;
                steps.Add(path[(i + 2)..end]);
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
                steps.Add(index);
                i = end + 1;
            }
            else return null;
        }
        return steps;
    }

    public static void Delete(string key) => s_document.Remove(key);

    // ---- the file

    /// <summary>The document as the file holds it.</summary>
    internal static string RenderText() => Encoding.UTF8.GetString(s_document.Render().Span);

    /// <summary>Writes the document now. False (and a logged error) when the file could not be written.</summary>
    public static bool SaveToStorage()
    {
        if (!HasPath()) return false;
        var text = s_document.Render();
        try
        {
            RefuseOversized(text.Length);
            EnsureDirectoryExists(_saveDataPath);
            WriteToFile(_saveDataPath, text);
            ReportWrite(null);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportWrite(e);
            return false;
        }
    }

    // Never write a file the next start would refuse to read.
    private static void RefuseOversized(long bytes)
    {
        if (bytes > MaxFileBytes) throw new IOException($"the save would be {bytes} bytes, more than the {MaxFileBytes} a save may hold");
    }

    /// <summary>
    /// Logs the outcome of a write: a failure once when it starts or its reason changes, a recovery once;
    /// a folder that stays unwritable does not fill the log once a second.
    /// </summary>
    internal static void ReportWrite(Exception? error)
    {
        if (error == null)
        {
            if (s_writeFailure == null) return;
            s_writeFailure = null;
            TalvoLogger.Warning($"Save file '{_saveDataPath}' is written again.");
            return;
        }
        string reason = error.GetBaseException().Message;
        if (reason == s_writeFailure) return;
        s_writeFailure = reason;
        TalvoLogger.Error($"Save file '{_saveDataPath}' could not be written: {reason}");
    }

    /// <summary>Renders the document here and writes it on a worker; the caller polls the task.</summary>
    public static Task SaveToStorageAsync()
    {
        if (!HasPath()) return Task.FromException(new InvalidOperationException("The save store has not been created."));
        var rendered = s_document.Render();
        try
        {
            RefuseOversized(rendered.Length);
            EnsureDirectoryExists(_saveDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Task.FromException(e);
        }
        // The worker writes a copy, so the next save may render while this one is on its way; the copy's
        // array goes back to the pool once the write is over.
        byte[] copy = ArrayPool<byte>.Shared.Rent(rendered.Length);
        rendered.Span.CopyTo(copy);
        var write = WriteToFileAsync(_saveDataPath, copy.AsMemory(0, rendered.Length));
        write.ContinueWith(static (_, array) => ArrayPool<byte>.Shared.Return((byte[])array!), copy, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return write;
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

    private static void WriteToFile(string path, ReadOnlyMemory<byte> text)
    {
        WriteFile(path, text, path + BackupSuffix);
        s_writtenThisRun = true;
    }

    private static Task WriteToFileAsync(string path, ReadOnlyMemory<byte> text)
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

    /// <summary>The version the last run recorded, or null when the entry is missing, empty or unreadable.</summary>
    private static string? SavedVersion
    {
        get
        {
            string v = Preferences.HasKey(DB_VERSION_CODE_KEY) ? Preferences.GetString(DB_VERSION_CODE_KEY) : "";
            return v.Length == 0 ? null : v;
        }
        set => Preferences.SetString(DB_VERSION_CODE_KEY, value ?? "");
    }

    private void CheckDataVersion()
    {
        if (string.IsNullOrEmpty(_dbVersionCode))
        {
            TalvoLogger.Error("InternalSaveHandler: _dbVersionCode is not set; the data version is not checked and no save is deleted.", SceneObject);
            return;
        }
        string? saved = SavedVersion;
        if (saved == _dbVersionCode) return;
        bool hasSave = File.Exists(_saveDataPath) || File.Exists(BackupPath);
        try
        {
            SavedVersion = _dbVersionCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Starting afresh now would start afresh at every start: keep the save until the version can be recorded.
            TalvoLogger.Error($"The data version could not be recorded ({e.Message}); the save is kept and loaded.");
            return;
        }
        if (!hasSave) return; // a first run
        if (saved == null)
        {
            // A lost or damaged preferences entry says nothing about the save beside it.
            TalvoLogger.Warning($"The data version entry \"{DB_VERSION_CODE_KEY}\" was missing or unreadable; the save '{_saveDataPath}' is kept and loaded, and version {_dbVersionCode} is recorded.");
            return;
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string tag = ".v" + SafeForFileName(saved) + "-" + stamp;
        var kept = new List<string>();
        foreach (string path in new[] { _saveDataPath, BackupPath })
        {
            if (!File.Exists(path)) continue;
            string target = FreePath(path + tag);
            try
            {
                File.Move(path, target);
                kept.Add(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TalvoLogger.Error($"Save file '{path}' of data version {saved} could not be moved aside ({e.Message}); it is deleted.");
                DeleteSaveFile(path);
            }
        }
        TalvoLogger.Warning($"The data version changed from {saved} to {_dbVersionCode}; the game starts afresh and the old save was kept as '{string.Join("', '", kept)}'.");
    }

    // The recorded version comes from a file anyone can edit: it names a file only through these characters.
    private static string SafeForFileName(string version)
    {
        var b = new StringBuilder(Math.Min(version.Length, 32));
        foreach (char c in version)
        {
            if (b.Length == 32) break;
            b.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_');
        }
        return b.ToString();
    }

    private static string FreePath(string target)
    {
        string free = target;
        for (int i = 1; File.Exists(free) || Directory.Exists(free); i++) free = target + "-" + i.ToString(CultureInfo.InvariantCulture);
        return free;
    }

    /// <summary>Moves whatever is not a file (a folder, say) out of the place where the save must be written.</summary>
    private static void ClearWayFor(string path)
    {
        if (!Directory.Exists(path)) return;
        string target = FreeCorruptPath(path);
        Directory.Move(path, target);
        TalvoLogger.Error($"A folder stood where the save file '{path}' belongs; it was moved to '{target}'.");
    }

    // ---- reading

    private static void LoadDocument()
    {
        TryClearWayAtStart(_saveDataPath);
        TryClearWayAtStart(BackupPath);
        var main = ReadDocument(_saveDataPath);
        if (main.Document != null)
        {
            s_loadedFrom = _saveDataPath;
            s_document.Fill(main.Document);
            return;
        }
        // A missing main file with a backup beside it is a write that was cut short: the backup is the progress.
        var backup = ReadDocument(BackupPath);
        if (backup.Document != null)
        {
            TalvoLogger.Warning($"Save progress restored from the backup '{BackupPath}'.");
            s_loadedFrom = BackupPath;
            s_document.Fill(backup.Document);
        }
    }

    private static void TryClearWayAtStart(string path)
    {
        try { ClearWayFor(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Error($"A folder stands where the save file '{path}' belongs and could not be moved: {e.Message}");
        }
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
        // A compact file can grow past the limit once written indented; accept only what can be written back and read again.
        if (length * 2 > MaxFileBytes)
        {
            long rendered = Encoding.UTF8.GetByteCount(obj.ToJsonString(FileOptions));
            if (rendered > MaxFileBytes) return (null, $"the file would be {rendered} bytes when written back, more than {MaxFileBytes}");
        }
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
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++) target = path + CorruptMarker + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    // A stored value that does not convert is replaced by its default at the next save; keep the original.
    private static void KeepCopyOfUnreadableFile()
    {
        if (s_keptUnreadableCopy || s_writtenThisRun || s_loadedFrom == null) return;
        s_keptUnreadableCopy = true;
        string source = s_loadedFrom;
        try
        {
            if (!File.Exists(source)) return;
            string target = FreeCorruptPath(source);
            File.Copy(source, target);
            TalvoLogger.Error($"Save file '{source}' holds values that could not be read; a copy was kept as '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TalvoLogger.Error($"Save file '{source}' holds values that could not be read and could not be copied aside: {e.Message}");
        }
    }
}
