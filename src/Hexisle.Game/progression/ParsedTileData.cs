using System.Globalization;

/// <summary>The parsed form of a tile's code: the groups it belongs to, its number and the groups it raises.</summary>
public struct ParsedTileData
{
    /// <summary>The code parsed; a tile with invalid data is switched off at start.</summary>
    public bool IsValid;

    /// <summary>The groups the tile belongs to.</summary>
    public char[] Prefixes;

    /// <summary>The group level at which the tile becomes available.</summary>
    public int Number;

    /// <summary>The groups whose level the tile raises when bought.</summary>
    public char[] Postfixes;

    public ParsedTileData(char[] prefixes, int number, char[] postfixes)
    {
        IsValid = true;
        Prefixes = prefixes;
        Number = number;
        Postfixes = postfixes;
    }

    public override readonly string ToString()
        => "[" + string.Join(",", Prefixes ?? []) + "]" + Number.ToString(CultureInfo.InvariantCulture) + "[" + string.Join(",", Postfixes ?? []) + "]";
}
