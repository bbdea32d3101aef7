using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TalvoGames.Analytics;

/// <summary>
/// One JSON line per call, appended to a file in the data folder. The file is capped: when a line would take it
/// past the cap it becomes the ".1" file (replacing the previous one) and a new file starts, so a long game
/// keeps at most twice the cap on disk.
/// </summary>
public sealed class AnalyticsFile
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const string RolledSuffix = ".1";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _writer;

    public AnalyticsFile(string fileName, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256L);
        FileName = fileName;
        MaxBytes = maxBytes;
        _writer = new Utf8JsonWriter(_buffer);
    }

    public string FileName { get; }
    public long MaxBytes { get; set; }

    /// <summary>Where the file is now; the data folder can change between runs of one process (tests).</summary>
    public string Path => System.IO.Path.Combine(DataPaths.PersistentDataPath, FileName);

    public string RolledPath => Path + RolledSuffix;

    /// <summary>Writes one object: the UTC time, then what <paramref name="write"/> adds. Throws when the file cannot be written.</summary>
    public void Append(Action<Utf8JsonWriter> write)
    {
        _buffer.Clear();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        write(_writer);
        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.Write("\n"u8);

        string path = Path;
        FileStore.EnsureDirectoryFor(path);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + _buffer.WrittenCount > MaxBytes)
            File.Move(path, RolledPath, overwrite: true);
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(_buffer.WrittenSpan);
    }

    /// <summary>The lines written so far, oldest first (the rolled file, then the current one).</summary>
    public IEnumerable<string> ReadLines()
    {
        foreach (var p in new[] { RolledPath, Path })
            if (File.Exists(p))
                foreach (var line in File.ReadAllLines(p, Utf8NoBom))
                    if (line.Length > 0) yield return line;
    }
}
