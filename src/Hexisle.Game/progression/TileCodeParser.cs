using System.Globalization;
using System.Text.Json;
using Hexisle.Platform.Authoring;

/// <summary>
/// Reads a tile's authoring code: group letters the tile belongs to, then its number, then the group
/// letters it raises when bought. "A1B" belongs to A, opens at level 1 and raises B; "AB2C" belongs to A and
/// B; "1" belongs to nothing (only a default state makes it available); "C3" raises nothing. Groups are
/// single letters, case-sensitive; a letter listed twice on one side counts once. Spaces around the code
/// are ignored; anything else (a sign, a space inside, a second number, a digit-less code) makes it invalid.
/// </summary>
public static class TileCodeParser
{
    public static ParsedTileData Parse(string? code) => TryParse(code, out var data, out _) ? data : default;

    /// <summary>False with a reason naming the problem when the code does not parse.</summary>
    public static bool TryParse(string? code, out ParsedTileData data, out string error)
    {
        data = default;
        string text = (code ?? "").Trim();
        if (text.Length == 0)
        {
            error = "the tile code is empty";
            return false;
        }

        int i = 0;
        var prefixes = ReadGroups(text, ref i);
        int digitsStart = i;
        while (i < text.Length && text[i] is >= '0' and <= '9') i++;
        if (i == digitsStart)
        {
            error = $"the tile code \"{text}\" has no number" + (i < text.Length ? $" ('{text[i]}' at {i + 1} is neither a group letter nor a digit)" : "");
            return false;
        }
        if (!int.TryParse(text.AsSpan(digitsStart, i - digitsStart), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            error = $"the number of the tile code \"{text}\" is too large";
            return false;
        }
        var postfixes = ReadGroups(text, ref i);
        if (i < text.Length)
        {
            error = $"the tile code \"{text}\" has '{text[i]}' at {i + 1}, where only group letters may follow the number";
            return false;
        }

        data = new ParsedTileData(prefixes, number, postfixes);
        error = "";
        return true;
    }

    /// <summary>
    /// Lets level data write a tile's data as its code ("_data": "A1B") and a group as a one-letter string;
    /// a bad code stops loading with the file and path.
    /// </summary>
    public static void RegisterContentConverters()
    {
        ContentConverters.Add<ParsedTileData>(static (e, r) =>
        {
            if (e.ValueKind != JsonValueKind.String) throw r.Error("expected a tile code such as \"A1B\"");
            return TryParse(e.GetString(), out var data, out string error) ? data : throw r.Error(error);
        });
        ContentConverters.Add<char>(static (e, r) =>
            e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? s[0] : throw r.Error("expected a one-character string"));
    }

    private static char[] ReadGroups(string text, ref int i)
    {
        var groups = new List<char>();
        for (; i < text.Length && char.IsLetter(text[i]); i++)
            if (!groups.Contains(text[i])) groups.Add(text[i]);
        return groups.ToArray();
    }
}
