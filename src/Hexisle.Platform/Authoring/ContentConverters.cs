/*
 * Holds the converters for extra field types and the helpers that read JSON values and describe
 * them in errors. Converters sit in one static table keyed by type; Add and Remove put a new table
 * in place under a lock, and TryGet looks a type up without it. A converter gets the JSON value
 * together with a ContentValueReader, which carries the file and path so that each failed read
 * becomes a ContentException pointing at that value. JsonText parses whole texts under one set of
 * options and words the "found ..." half of the messages.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Hexisle.Platform.Authoring;

/// <summary>
/// Extra field types the binder can read, added by other parts of the engine (a colour struct, a layer mask).
/// A converter sees the JSON value and a reader that reports mistakes at the value's place in the file.
/// </summary>
public static class ContentConverters
{
    /// <summary>
    /// Serialises writers only. Without it, two Adds at once could copy the same table and the
    /// later assignment would drop the other's entry.
    /// </summary>
    private static readonly Lock Gate = new();
    /// <summary>
    /// Copy-on-write: a dictionary is never changed once it is assigned here, so a lookup running
    /// during an Add or Remove sees the old table or the new one, not one half altered. Keep
    /// changes to a copy.
    /// </summary>
    private static Dictionary<Type, Func<JsonElement, ContentValueReader, object?>> s_table = new();

    public static void Add<T>(Func<JsonElement, ContentValueReader, T> convert)
    {
        // Checked here because the lambda below is never null; a null converter would otherwise
        // fail only when a field is first read.
        ArgumentNullException.ThrowIfNull(convert);
        Add(typeof(T), (e, r) => convert(e, r));
    }

    public static void Add(Type type, Func<JsonElement, ContentValueReader, object?> convert)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(convert);
        // A second converter for the same type replaces the first, as the indexer overwrites.
        lock (Gate) s_table = new Dictionary<Type, Func<JsonElement, ContentValueReader, object?>>(s_table) { [type] = convert };
    }

    public static bool Remove(Type type)
    {
        lock (Gate)
        {
            // An unknown type returns before the copy, so the table is replaced only when
            // something is really removed.
            if (!s_table.ContainsKey(type)) return false;
            var copy = new Dictionary<Type, Func<JsonElement, ContentValueReader, object?>>(s_table);
            copy.Remove(type);
            s_table = copy;
            return true;
        }
    }

    internal static bool TryGet(Type type, out Func<JsonElement, ContentValueReader, object?> convert)
        => s_table.TryGetValue(type, out convert!);
}

/// <summary>Reads the common shapes of level data and reports a mistake at the value being read.</summary>
public readonly struct ContentValueReader
{
    private readonly string _file;
    private readonly JPath _path;

    internal ContentValueReader(string file, JPath path) { _file = file; _path = path; }

    public string File => _file;
    public string JsonPath => _path.ToString();

    /// <summary>The error to throw for this value.</summary>
    public ContentException Error(string problem) => new(_file, _path.ToString(), problem);

    public float ReadFloat(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error($"expected a number, found {JsonText.Describe(e)}");
        double d = e.GetDouble();
        // The cast turns a double beyond float's range into infinity instead of throwing, so 1e39
        // is caught by the next line. A tiny value such as 1e-60 becomes 0 and is accepted.
        float f = (float)d;
        if (float.IsInfinity(f)) throw Error($"{e.GetRawText()} is out of range for float");
        return f;
    }

    /// <summary>
    /// The length must match exactly; count sets the size, while shape is only the wording for the
    /// error.
    /// </summary>
    public float[] ReadFloats(JsonElement e, int count, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Error($"expected {shape}, found {JsonText.Describe(e)}");
        var r = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // ReadFloat would refuse a non-number too, but this message adds the whole shape and
            // the index: [1, "a", 3] fails with index 1, since i moves on only after a good item.
            if (item.ValueKind != JsonValueKind.Number) throw Error($"expected {shape} (all numbers), found {JsonText.Describe(item)} at index {i}");
            r[i++] = ReadFloat(item);
        }
        return r;
    }

    public Vector2 ReadVector2(JsonElement e) { var f = ReadFloats(e, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
    public Vector3 ReadVector3(JsonElement e) { var f = ReadFloats(e, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }

    /// <summary>A colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] floats (0 to 1).</summary>
    public Vector4 ReadColor(JsonElement e)
    {
        // A string is settled here, as a colour or an error; any other kind goes to ReadFloats,
        // whose error names all three accepted forms.
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            if (!TryParseHexColor(s, out var c)) throw Error($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {JsonText.Describe(e)}");
            return c;
        }
        var f = ReadFloats(e, 4, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static bool TryParseHexColor(string s, out Vector4 color)
    {
        color = default;
        // The lengths include the '#': 7 is six digits, 9 is eight. On failure the result is false
        // and the colour stays at its default.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits are moved up a byte and given full alpha, so both forms unpack alike:
        // "#FF8000" becomes 0xFF8000FF, which gives (1, 128/255, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Vector4((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

internal static class JsonText
{
    /// <summary>
    /// Comments and trailing commas are accepted, but a repeated property is a JsonException, which
    /// Parse turns into a content error, so one value can't silently hide another.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Trim(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps quoted text to 40 characters: 40 pass whole, 41 or more become the first 37 and "...".
    /// </summary>
    private static string Trim(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>Parses a whole file; a malformed or truncated one is a content error at "$" with the line and column.</summary>
    public static JsonDocument Parse(string file, string text)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            string msg = e.Message;
            // The library ends its message with its own zero-based position; that tail is cut so
            // the place appears once, in the form built below.
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(file, "$", $"malformed JSON{where}: {msg.TrimEnd()}");
        }
    }
}
