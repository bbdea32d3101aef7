/*
 * Reads the text map of an island into a HexMap in one pass, top to bottom. Outside a block, each
 * line defines something by its first word; inside a tiles, props or steps block, each line is one
 * row of hexes, which Cells splits for the three row readers. Definitions therefore have to stand
 * above the block that uses them, and the tiles block above the other two. What needs the finished
 * map, such as the group order and the unlock lines, is settled after the last line.
 * LevelGenerator then turns the result into a scene.
 */
using System.Globalization;

namespace Hexisle.LevelBuilder;

/// <summary>A map file's problem, with the file and line.</summary>
public sealed class MapException(string message) : Exception(message);

public enum StartState { Locked, Unlocked, Bought }

public sealed record TerrainKind(string Name, string Model, float Height);

/// <summary>
/// What one tile line defines. Hexes drawn with the same character share this one object, so group
/// and start state belong to the character, not the hex. Group letters are case-sensitive: a and A
/// are two groups.
/// </summary>
public sealed record TileKind(char Symbol, TerrainKind Terrain, char Group, StartState State);

/// <summary>
/// The settable properties count in the record's equality and hash code, so don't use a tile as a
/// hash key while Parse is still filling them in.
/// </summary>
public sealed record MapTile(int Col, int Row, TileKind Kind)
{
    public string? Prop { get; set; }
    /// <summary>
    /// Stays null without an unlock line. Parse fills it last and refuses it on bought land.
    /// </summary>
    public string? Unlocks { get; set; }
    /// <summary>Its place in its group's chain (1 opens first); 0 for land bought at start.</summary>
    public int Step { get; set; }
}

/// <summary>A sea hex that becomes walkable land (a bridge) when an unlockable unlocks.</summary>
public sealed record CrossingKind(char Symbol, string Model, string UnlockableId);

public sealed record MapCrossing(int Col, int Row, CrossingKind Kind)
{
    public string? Prop { get; set; }
}

/// <summary>
/// The text map of an island. Rows of hexes, pointy-top; in the text every hex is one character followed by a
/// space, and odd rows start with one extra space (they sit half a hex to the right, "odd-r" offset).
/// </summary>
public sealed class HexMap
{
    /// <summary>
    /// These defaults are also the list of names a set line may use, so a new setting must be given
    /// a default here before a map can change it.
    /// </summary>
    public Dictionary<string, double> Settings { get; } = new(StringComparer.Ordinal)
    {
        ["indexBase"] = 100, ["radius"] = 1, ["woodBase"] = 4, ["woodPerStep"] = 4,
        ["stonePerStep"] = 3, ["stoneFromStep"] = 2, ["xpBase"] = 5, ["xpPerStep"] = 5, ["maxOpenSites"] = 6,
    };
    public string FileName { get; private set; } = "";
    /// <summary>The save key of the scene's tile database.</summary>
    public string SaveKey { get; private set; } = "";
    /// <summary>
    /// In reading order, row by row and left to right. LevelGenerator derives each tile's index and
    /// its site's save id from the position here, so drawing a new hex shifts the numbers of the
    /// tiles after it.
    /// </summary>
    public List<MapTile> Tiles { get; } = new();
    /// <summary>
    /// The same objects as in Tiles, by cell; both must be filled together.
    /// </summary>
    public Dictionary<(int Col, int Row), MapTile> At { get; } = new();
    /// <summary>
    /// Kept apart from Tiles, so a crossing takes no index, group or step.
    /// </summary>
    public List<MapCrossing> Crossings { get; } = new();
    public Dictionary<(int Col, int Row), MapCrossing> CrossingAt { get; } = new();
    /// <summary>Every group in map order: the start groups first as they appear, then the others.</summary>
    public List<char> Groups { get; } = new();
    /// <summary>A step's price from a <c>cost</c> line, in place of the per-step formula.</summary>
    public Dictionary<int, (int Wood, int Stone, int Xp)> Costs { get; } = new();

    public double Setting(string key) => Settings[key];

    public static HexMap Parse(string text, string fileName)
    {
        var map = new HexMap { FileName = fileName };
        var terrains = new Dictionary<string, TerrainKind>(StringComparer.Ordinal);
        var kinds = new Dictionary<char, TileKind>();
        var props = new Dictionary<char, string>();
        var crossings = new Dictionary<char, CrossingKind>();
        // An unlock line may stand above the tiles block, so these wait for the end; the line
        // number is kept for the error message.
        var unlocks = new List<(int Line, int Col, int Row, string Id)>();
        // The row readers get lines untrimmed, and a leftover carriage return would be taken for a
        // hex character.
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int propRowsSeen = 0, stepRowsSeen = 0;
        string? block = null;
        int row = 0;

        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n];
            string line = raw.Trim();
            // Only builds the exception, with a line number counted from 1; the caller throws it.
            MapException Fail(string what) => new($"{fileName}:{n + 1}: {what}");
            if (block != null)
            {
                // Within a block, blank lines and # lines are not skipped. A blank line is an
                // empty row and keeps the rows below in place; a # is refused as an unknown
                // character. No row can be mistaken for the closing word, as its adjacent letters
                // would be off the grid.
                if (line == "end") { block = null; continue; }
                if (block == "tiles") ReadTileRow(raw, row, kinds, crossings, map, Fail);
                else if (block == "steps") ReadStepRow(raw, row, map, Fail);
                else ReadPropRow(raw, row, props, map, Fail);
                row++;
                if (block == "props") propRowsSeen = row;
                if (block == "steps") stepRowsSeen = row;
                continue;
            }
            if (line.Length == 0 || line[0] == '#') continue;
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (w[0])
            {
                // A known word with the wrong number of values fails its guard and ends in the
                // default case's error.
                case "set" when w.Length == 3:
                    if (!map.Settings.ContainsKey(w[1])) throw Fail($"unknown setting \"{w[1]}\" (known: {string.Join(", ", map.Settings.Keys)})");
                    if (!double.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) throw Fail($"\"{w[2]}\" is not a number");
                    map.Settings[w[1]] = v;
                    break;
                case "terrain" when w.Length == 4:
                    if (!float.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h)) throw Fail($"\"{w[3]}\" is not a height");
                    if (!terrains.TryAdd(w[1], new TerrainKind(w[1], w[2], h))) throw Fail($"the terrain \"{w[1]}\" is defined twice");
                    break;
                case "tile" when w.Length == 5 && w[1].Length == 1:
                    if (!terrains.TryGetValue(w[2], out var terrain)) throw Fail($"unknown terrain \"{w[2]}\"");
                    if (w[3].Length != 1 || !char.IsLetter(w[3][0])) throw Fail($"the group \"{w[3]}\" must be one letter");
                    if (!Enum.TryParse<StartState>(w[4], ignoreCase: true, out var state)) throw Fail($"the state \"{w[4]}\" must be locked, unlocked or bought");
                    // TryAdd comes last, so a refused character is not stored. Tiles and crossings
                    // share one set of characters because both are drawn in the tiles block; props
                    // have their own.
                    if (!IsSymbol(w[1][0]) || crossings.ContainsKey(w[1][0]) || !kinds.TryAdd(w[1][0], new TileKind(w[1][0], terrain, w[3][0], state))) throw Fail($"the tile character '{w[1]}' is reserved or defined twice");
                    break;
                case "crossing" when w.Length == 4 && w[1].Length == 1:
                    if (!IsSymbol(w[1][0]) || kinds.ContainsKey(w[1][0]) || !crossings.TryAdd(w[1][0], new CrossingKind(w[1][0], w[2], w[3]))) throw Fail($"the crossing character '{w[1]}' is reserved or defined twice");
                    break;
                case "cost" when w.Length == 5:
                    int[] cost = new int[4];
                    // NumberStyles.None refuses a sign, so no value is negative and the wood and
                    // stone sum below is zero only when both are. For example, "cost 3 10 0 25"
                    // prices step 3 at 10 wood, no stone and 25 XP.
                    for (int k = 0; k < 4; k++)
                        if (!int.TryParse(w[k + 1], NumberStyles.None, CultureInfo.InvariantCulture, out cost[k]))
                            throw Fail($"\"{w[k + 1]}\" is not a whole number (cost STEP WOOD STONE XP)");
                    if (cost[0] < 1) throw Fail("a cost's step starts at 1");
                    if (cost[1] + cost[2] == 0) throw Fail($"step {cost[0]} would cost nothing: a site needs some wood or stone");
                    if (!map.Costs.TryAdd(cost[0], (cost[1], cost[2], cost[3]))) throw Fail($"step {cost[0]} has a second cost line");
                    break;
                case "tileSaveKey" when w.Length == 2:
                    map.SaveKey = w[1];
                    break;
                case "prop" when w.Length == 3 && w[1].Length == 1:
                    if (!IsSymbol(w[1][0]) || !props.TryAdd(w[1][0], w[2])) throw Fail($"the prop character '{w[1]}' is reserved or defined twice");
                    break;
                case "unlock" when w.Length == 3:
                    string[] cr = w[1].Split(',');
                    if (cr.Length != 2 || !int.TryParse(cr[0], CultureInfo.InvariantCulture, out int c) || !int.TryParse(cr[1], CultureInfo.InvariantCulture, out int r))
                        throw Fail($"\"{w[1]}\" is not a hex as col,row");
                    unlocks.Add((n + 1, c, r, w[2]));
                    break;
                case "tiles" when w.Length == 1:
                case "props" when w.Length == 1:
                case "steps" when w.Length == 1:
                    if (w[0] == "tiles" && map.Tiles.Count > 0) throw Fail("a second tiles block");
                    if (w[0] == "props" && propRowsSeen > 0) throw Fail("a second props block");
                    if (w[0] == "steps" && stepRowsSeen > 0) throw Fail("a second steps block");
                    // Props and steps are attached to tiles already read, so those must exist
                    // first.
                    if (w[0] != "tiles" && map.Tiles.Count == 0) throw Fail($"the {w[0]} block comes before the tiles block");
                    block = w[0];
                    row = 0;
                    break;
                default:
                    throw Fail($"cannot read \"{line}\" (expected set, cost, tileSaveKey, terrain, tile, crossing, prop, unlock, tiles, steps or props)");
            }
        }
        if (block != null) throw new MapException($"{fileName}: the {block} block has no \"end\"");
        if (map.Tiles.Count == 0) throw new MapException($"{fileName}: the map has no tiles");
        if (!map.Tiles.Any(t => t.Kind.State == StartState.Bought)) throw new MapException($"{fileName}: no tile is bought at start, so there is no start area");
        if (map.SaveKey.Length == 0) throw new MapException($"{fileName}: no \"tileSaveKey KEY\" line: the tiles' progress needs a save key");
        // Two passes give the order: with tiles of groups b (locked), a (bought) and c (locked),
        // the result is a, b, c. LevelGenerator writes the groups out in this order.
        foreach (var t in map.Tiles.Where(t => t.Kind.State == StartState.Bought))
            if (!map.Groups.Contains(t.Kind.Group)) map.Groups.Add(t.Kind.Group);
        foreach (var t in map.Tiles)
            if (!map.Groups.Contains(t.Kind.Group)) map.Groups.Add(t.Kind.Group);
        foreach (var (line, c, r, id) in unlocks)
        {
            if (!map.At.TryGetValue((c, r), out var t)) throw new MapException($"{fileName}:{line}: there is no tile at {c},{r}");
            if (t.Kind.State == StartState.Bought) throw new MapException($"{fileName}:{line}: the tile at {c},{r} is bought at start; its site never completes");
            if (t.Unlocks != null) throw new MapException($"{fileName}:{line}: the tile at {c},{r} already unlocks \"{t.Unlocks}\"");
            t.Unlocks = id;
        }
        return map;
    }

    /// <summary>
    /// A dot marks an empty hex, a space is the gap between hexes and # starts a comment line.
    /// </summary>
    private static bool IsSymbol(char c) => c != '.' && c != ' ' && c != '#';

    // Characters sit at even columns after the odd row's one-space indent.
    private static IEnumerable<(int Col, char Symbol)> Cells(string raw, int row, Func<string, MapException> fail)
    {
        // In row 0 the character at index 4 is column 2; in row 1 the one at index 3 is column 1,
        // since (3 - 1) / 2 = 1. An odd remainder, or a character within the indent, is off the
        // grid.
        int indent = row % 2;
        for (int i = 0; i < raw.Length; i++)
        {
            char ch = raw[i];
            if (ch == ' ') continue;
            int k = i - indent;
            if (k < 0 || k % 2 != 0) throw fail($"'{ch}' at character {i + 1} is off the hex grid (row {row} hexes sit at characters {indent + 1}, {indent + 3}, ...)");
            yield return (k / 2, ch);
        }
    }

    private static void ReadTileRow(string raw, int row, Dictionary<char, TileKind> kinds, Dictionary<char, CrossingKind> crossings, HexMap map, Func<string, MapException> fail)
    {
        foreach (var (col, ch) in Cells(raw, row, fail))
        {
            if (ch == '.') continue;
            if (crossings.TryGetValue(ch, out var crossing))
            {
                var c = new MapCrossing(col, row, crossing);
                map.Crossings.Add(c);
                map.CrossingAt[(col, row)] = c;
                continue;
            }
            if (!kinds.TryGetValue(ch, out var kind)) throw fail($"the tile character '{ch}' has no tile or crossing line");
            var tile = new MapTile(col, row, kind);
            map.Tiles.Add(tile);
            map.At[(col, row)] = tile;
        }
    }

    private static void ReadPropRow(string raw, int row, Dictionary<char, string> props, HexMap map, Func<string, MapException> fail)
    {
        foreach (var (col, ch) in Cells(raw, row, fail))
        {
            if (ch == '.') continue;
            if (!props.TryGetValue(ch, out string? template)) throw fail($"the prop character '{ch}' has no prop line");
            // A cell holds a tile or a crossing, not both, so the order of these lookups doesn't
            // matter. If neither is there, the prop is refused.
            if (map.CrossingAt.TryGetValue((col, row), out var crossing)) { crossing.Prop = template; continue; }
            if (!map.At.TryGetValue((col, row), out var tile)) throw fail($"the prop '{ch}' at {col},{row} has no tile under it");
            tile.Prop = template;
        }
    }

    /// <summary>
    /// A digit's position plus one is its step: 1 is 1, 9 is 9, A is 10 and Z is 35, the longest
    /// chain a map can draw.
    /// </summary>
    private const string StepDigits = "123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private static void ReadStepRow(string raw, int row, HexMap map, Func<string, MapException> fail)
    {
        foreach (var (col, ch) in Cells(raw, row, fail))
        {
            bool onTile = map.At.TryGetValue((col, row), out var tile);
            if (ch == '.')
            {
                // Catches only hexes marked with a dot. A tile beyond the end of a short row, or
                // in a map with no steps block, keeps step 0 and is reported by LevelGenerator's
                // CheckChains.
                if (onTile && tile!.Kind.State != StartState.Bought) throw fail($"the tile at {col},{row} has no step (1 to 9, then A to Z)");
                continue;
            }
            // Lower case counts as upper case, so a is also 10. IndexOf gives -1 for an unknown
            // character, which becomes 0.
            int step = StepDigits.IndexOf(char.ToUpperInvariant(ch), StringComparison.Ordinal) + 1;
            if (step == 0) throw fail($"'{ch}' at {col},{row} is not a step (1 to 9, then A to Z)");
            if (!onTile) throw fail($"the step '{ch}' at {col},{row} has no tile under it");
            if (tile!.Kind.State == StartState.Bought) throw fail($"the tile at {col},{row} is bought at start and takes no step");
            tile.Step = step;
        }
    }
}
