using System.Globalization;
using System.Text;

namespace Hexisle.LevelBuilder;

/// <summary>
/// A map four times the size of a given one, for benchmarks and tests only: the grids are laid out twice across
/// and twice down, each copy's locked groups get letters of their own, and the copies touch, so every tile is
/// reached over land. Only the first copy keeps the unlocks; the save key and the index base are the stress
/// level's own, so it never meets a real save.
/// </summary>
public static class StressMap
{
    // Per copy: the tile characters and group letters the copy's locked kinds take, in the order the map defines them.
    private static readonly string[] CopyTileChars = ["", "ghjklmnopq", "rtuvwxyzgh", "0123456789"];

    public static string Quadruple(string mapText, string fileName)
    {
        ArgumentNullException.ThrowIfNull(mapText);
        var lines = mapText.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var head = new List<string>();
        var tileKinds = new List<(char Ch, string Terrain, char Group, string State)>();
        var blocks = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string? block = null;
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (block != null)
            {
                if (line == "end") { block = null; continue; }
                blocks[block].Add(raw.TrimEnd());
                continue;
            }
            if (line is "tiles" or "steps" or "props") { block = line; blocks[line] = []; continue; }
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 5 && w[0] == "tile") { tileKinds.Add((w[1][0], w[2], w[3][0], w[4])); continue; }
            if (w.Length >= 1 && w[0] == "tileSaveKey") continue;
            if (w.Length == 3 && w[0] == "set" && w[1] is "indexBase" or "maxOpenSites") continue;
            head.Add(raw);
        }
        if (!blocks.ContainsKey("tiles")) throw new MapException($"{fileName}: the map has no tiles block to scale");

        // Locked kinds are copied with new characters and groups; bought kinds are shared by every copy.
        var usedGroups = new HashSet<char>(tileKinds.Select(k => char.ToUpperInvariant(k.Group)));
        var freeGroups = new Queue<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZ".Where(g => !usedGroups.Contains(g)));
        var remap = new Dictionary<char, char>[4];
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"# Four copies of {Path.GetFileName(fileName)}, for benchmarks and tests only.");
        sb.AppendLine("tileSaveKey stress_island_tiles");
        sb.AppendLine("set indexBase 1000");
        int lockedGroups = tileKinds.Where(k => k.State != "bought").Select(k => k.Group).Distinct().Count();
        sb.AppendLine(CultureInfo.InvariantCulture, $"set maxOpenSites {lockedGroups * 4}");
        foreach (var h in head) sb.AppendLine(h);
        for (int copy = 0; copy < 4; copy++)
        {
            remap[copy] = new Dictionary<char, char>();
            int next = 0;
            var groupOf = new Dictionary<char, char>();
            foreach (var k in tileKinds)
            {
                if (copy == 0 || k.State == "bought") { remap[copy][k.Ch] = k.Ch; if (copy == 0) sb.AppendLine(CultureInfo.InvariantCulture, $"tile {k.Ch} {k.Terrain} {k.Group} {k.State}"); continue; }
                if (next >= CopyTileChars[copy].Length) throw new MapException($"{fileName}: too many tile kinds to copy four times");
                char ch = CopyTileChars[copy][next++];
                if (!groupOf.TryGetValue(k.Group, out char g))
                {
                    if (freeGroups.Count == 0) throw new MapException($"{fileName}: too many groups to copy four times");
                    groupOf[k.Group] = g = freeGroups.Dequeue();
                }
                remap[copy][k.Ch] = ch;
                sb.AppendLine(CultureInfo.InvariantCulture, $"tile {ch} {k.Terrain} {g} {k.State}");
            }
        }
        foreach (var (name, rows) in blocks)
        {
            var cells = rows.Select((r, i) => Cells(r, i)).ToList();
            int width = cells.Count == 0 ? 0 : cells.Max(r => r.Length);
            // An even number of rows keeps each copy's odd rows odd.
            int height = cells.Count + cells.Count % 2;
            sb.AppendLine(name);
            for (int r = 0; r < height * 2; r++)
            {
                var row = new char[width * 2];
                for (int c = 0; c < row.Length; c++)
                {
                    int copy = (r >= height ? 2 : 0) + (c >= width ? 1 : 0);
                    int sr = r % height, sc = c % width;
                    char ch = sr < cells.Count && sc < cells[sr].Length ? cells[sr][sc] : '.';
                    row[c] = name == "tiles" && remap[copy].TryGetValue(ch, out char m) ? m : ch;
                }
                sb.Append(r % 2 == 1 ? " " : "").AppendLine(string.Join(' ', row));
            }
            sb.AppendLine("end");
        }
        return sb.ToString();
    }

    private static char[] Cells(string raw, int row)
    {
        var result = new List<char>();
        for (int i = row % 2; i < raw.Length; i += 2) result.Add(raw[i]);
        return result.ToArray();
    }
}
