using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SaveSystem.Internal;

/// <summary>
/// The save document as the file holds it: keys in file order, each with its value's text already indented for
/// its place in the file. A save copies the records that changed into their slots and joins the slots; no node
/// tree is built and, once the slots have grown to their records' size, nothing is allocated.
/// </summary>
internal sealed class SaveDocument
{
    private sealed class Entry(string key)
    {
        public readonly string Key = key;
        public readonly JsonEncodedText Name = JsonEncodedText.Encode(key);
        public byte[] Text = [];
        public int Length;
    }

    private static readonly JsonWriterOptions Indented = new() { Indented = true, IndentSize = 2, NewLine = "\n" };

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, Entry> _byKey = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _value = new(1024);
    private readonly ArrayBufferWriter<byte> _file = new(16 * 1024);
    private readonly Utf8JsonWriter _valueWriter;
    private readonly Utf8JsonWriter _fileWriter;

    /// <param name="maxDepth">The deepest the whole file may be; a value sits one level below the document.</param>
    public SaveDocument(int maxDepth)
    {
        _valueWriter = new Utf8JsonWriter(_value, Indented with { MaxDepth = maxDepth - 1 });
        _fileWriter = new Utf8JsonWriter(_file, Indented);
    }

    public int Count => _entries.Count;

    public void Clear()
    {
        _entries.Clear();
        _byKey.Clear();
    }

    /// <summary>Takes every member of a document read from the file, in its order.</summary>
    public void Fill(JsonObject document)
    {
        Clear();
        foreach (var (key, node) in document)
        {
            var writer = BeginValue();
            if (node == null) writer.WriteNullValue();
            else node.WriteTo(writer);
            EndValue(key);
        }
    }

    /// <summary>A writer for one value; <see cref="EndValue"/> stores what it wrote under a key.</summary>
    public Utf8JsonWriter BeginValue()
    {
        _value.ResetWrittenCount();
        _valueWriter.Reset(_value);
        return _valueWriter;
    }

    /// <summary>
    /// Stores the value just written under the key: a known key keeps its place, a new one goes last. The value
    /// was written indented as if it stood alone; in the file it sits one level deep, so every line after the
    /// first moves two spaces right (a JSON string holds no raw line break, so every one is the writer's).
    /// </summary>
    public void EndValue(string key)
    {
        _valueWriter.Flush();
        var source = _value.WrittenSpan;
        if (!_byKey.TryGetValue(key, out var entry))
        {
            entry = new Entry(key);
            _byKey.Add(key, entry);
            _entries.Add(entry);
        }
        int length = source.Length + 2 * source.Count((byte)'\n');
        if (entry.Text.Length < length) entry.Text = new byte[Math.Max(length, entry.Text.Length * 2)];
        var target = entry.Text.AsSpan();
        int at = 0;
        while (true)
        {
            int line = source.IndexOf((byte)'\n');
            if (line < 0) break;
            source[..(line + 1)].CopyTo(target[at..]);
            at += line + 1;
            target[at++] = (byte)' ';
            target[at++] = (byte)' ';
            source = source[(line + 1)..];
        }
        source.CopyTo(target[at..]);
        entry.Length = length;
    }

    public bool TryGetValue(string key, out ReadOnlyMemory<byte> text)
    {
        if (_byKey.TryGetValue(key, out var entry))
        {
            text = entry.Text.AsMemory(0, entry.Length);
            return true;
        }
        text = default;
        return false;
    }

    public bool Remove(string key)
    {
        if (!_byKey.Remove(key, out var entry)) return false;
        _entries.Remove(entry);
        return true;
    }

    /// <summary>The whole file's UTF-8 text; valid until the document next changes or renders.</summary>
    public ReadOnlyMemory<byte> Render()
    {
        _file.ResetWrittenCount();
        _fileWriter.Reset(_file);
        _fileWriter.WriteStartObject();
        foreach (var entry in _entries)
        {
            _fileWriter.WritePropertyName(entry.Name);
            _fileWriter.WriteRawValue(entry.Text.AsSpan(0, entry.Length), skipInputValidation: true);
        }
        _fileWriter.WriteEndObject();
        _fileWriter.Flush();
        return _file.WrittenMemory;
    }

    public JsonObject ToJsonObject(JsonDocumentOptions options)
    {
        var copy = new JsonObject();
        foreach (var entry in _entries) copy[entry.Key] = JsonNode.Parse(entry.Text.AsSpan(0, entry.Length), null, options);
        return copy;
    }
}
