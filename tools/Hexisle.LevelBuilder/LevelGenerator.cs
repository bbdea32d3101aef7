using System.Globalization;
using System.Text;

namespace Hexisle.LevelBuilder;

/// <summary>Turns a map into the tiles template of a scene: tiles, build sites, delivery points and props.</summary>
public static class LevelGenerator
{
    public const string SiteTemplate = "sites/build_site";
    public const string UnlockGraph = "tile_unlock";
    private const string NotWalkable = "{\"type\": \"NavigationArea\", \"fields\": {\"_walkable\": false}}";
    public const string DeliveryTemplate = "sites/delivery_point";
    public const string LockedTemplate = "tiles/shallows";

    // Odd-r neighbours: odd rows sit half a hex to the right.
    private static readonly (int dc, int dr)[] EvenRow = [(1, 0), (-1, 0), (0, -1), (-1, -1), (0, 1), (-1, 1)];
    private static readonly (int dc, int dr)[] OddRow = [(1, 0), (-1, 0), (1, -1), (0, -1), (1, 1), (0, 1)];

    public sealed class Placed
    {
        public MapTile Tile = null!;
        public int Ring;
        public int Index;
        public string Id = "";
        public double X, Z;
        public List<Placed> Neighbours = new();
        public List<Placed> Hosts = new();
        public string Code = "";
        public int Wood, Stone, Xp;
    }

    public static IEnumerable<(int Col, int Row)> NeighboursOf(int col, int row)
        => (row % 2 == 0 ? EvenRow : OddRow).Select(d => (col + d.dc, row + d.dr));

    public static List<Placed> Place(HexMap map)
    {
        double r = map.Setting("radius");
        var placed = map.Tiles.Select((t, i) => new Placed
        {
            Tile = t,
            Index = (int)map.Setting("indexBase") + i,
            Id = $"h{t.Col}_{t.Row}",
            X = Math.Sqrt(3) * r * (t.Col + 0.5 * (t.Row % 2)),
            Z = -1.5 * r * t.Row,
            Ring = -1,
        }).ToList();
        var byCell = placed.ToDictionary(p => (p.Tile.Col, p.Tile.Row));
        foreach (var p in placed)
            foreach (var cell in NeighboursOf(p.Tile.Col, p.Tile.Row))
                if (byCell.TryGetValue(cell, out var q)) p.Neighbours.Add(q);

        // The ring is the walk over land from the start area, so tiles farther out open later.
        var queue = new Queue<Placed>();
        foreach (var p in placed.Where(p => p.Tile.Kind.State == StartState.Bought)) { p.Ring = 0; queue.Enqueue(p); }
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var q in p.Neighbours.Where(q => q.Ring < 0)) { q.Ring = p.Ring + 1; queue.Enqueue(q); }
        }
        var cut = placed.FirstOrDefault(p => p.Ring < 0);
        if (cut != null) throw new MapException($"{map.FileName}: the tile at {cut.Tile.Col},{cut.Tile.Row} cannot be reached over land from the start area");

        // The start area's centre is the scene's origin.
        var start = placed.Where(p => p.Ring == 0).ToList();
        double cx = start.Average(p => p.X), cz = start.Average(p => p.Z);
        foreach (var p in placed) { p.X = Round(p.X - cx); p.Z = Round(p.Z - cz); }

        foreach (var p in placed)
        {
            char g = p.Tile.Kind.Group;
            p.Code = p.Ring == 0 ? $"{g}0" : $"{g}{p.Ring}{g}";
            if (p.Ring == 0) continue;
            // The delivery point stands on an inner neighbour of the same group (or bought ones): while this tile is
            // open that one is open or bought, so the player can always reach them.
            // One point per tile keeps the start area readable; the first such neighbour in map order holds it.
            p.Hosts = p.Neighbours.Where(q => q.Ring == p.Ring - 1 && (q.Ring == 0 || q.Tile.Kind.Group == g)).Take(1).ToList();
            if (p.Hosts.Count == 0)
                throw new MapException($"{map.FileName}: the tile at {p.Tile.Col},{p.Tile.Row} (group {g}, ring {p.Ring}) has no inner neighbour of its group or of the start area to hold its delivery point");
            p.Wood = (int)(map.Setting("woodBase") + map.Setting("woodPerRing") * (p.Ring - 1));
            int stoneFrom = (int)map.Setting("stoneFromRing");
            p.Stone = p.Ring >= stoneFrom ? (int)(map.Setting("stonePerRing") * (p.Ring - stoneFrom + 1)) : 0;
            p.Xp = (int)(map.Setting("xpBase") + map.Setting("xpPerRing") * (p.Ring - 1));
        }
        return placed;
    }

    public static string Generate(HexMap map)
    {
        var placed = Place(map);
        var hosted = placed.ToDictionary(p => p, _ => new List<Placed>());
        foreach (var p in placed) foreach (var h in p.Hosts) hosted[h].Add(p);

        var sb = new StringBuilder();
        sb.Append("// Made by tools/Hexisle.LevelBuilder from levels/main-island.map: edit the map and run the builder, not this file.\n");
        sb.Append("{ \"name\": \"Main island tiles\", \"children\": [\n");
        for (int i = 0; i < placed.Count; i++)
        {
            WriteTile(sb, placed[i], hosted[placed[i]], map);
            sb.Append(",\n");
        }
        WriteCoast(sb, map, placed);
        sb.Append("] }\n");
        return sb.ToString();
    }

    private static void WriteTile(StringBuilder sb, Placed p, List<Placed> guests, HexMap map)
    {
        var t = p.Tile;
        var terrain = t.Kind.Terrain;
        bool bought = p.Ring == 0;
        string state = bought ? "Bought" : t.Kind.State == StartState.Unlocked ? "Unlocked" : "Locked";
        string id = p.Id;
        sb.Append(Inv($"  {{\"id\": \"{id}\", \"name\": \"Tile {t.Col},{t.Row} {p.Code}\", \"layer\": 6, \"position\": [{N(p.X)}, {N(terrain.Height)}, {N(p.Z)}],\n"));
        sb.Append("   \"components\": [\n");
        sb.Append("    {\"type\": \"HexPrismCollider\", \"fields\": {\"_radius\": ").Append(N(map.Setting("radius"))).Append(", \"_height\": 2, \"_center\": [0, -1, 0]}},\n");
        // A tile bought in play rises into place: its "Unlock" bool plays the rise of its land.
        if (!bought) sb.Append($"    {{\"type\": \"Animator\", \"fields\": {{\"_graph\": {{\"$asset\": \"{UnlockGraph}\"}}}}}}, {{\"type\": \"AnimatorView\"}},\n");
        sb.Append(Inv($"    {{\"type\": \"Tile\", \"fields\": {{\"_dbIndex\": {p.Index}, \"_code\": \"{p.Code}\", \"_data\": \"{p.Code}\", \"_defaultState\": \"{state}\""));
        sb.Append($", \"_hexMeshCollider\": {{\"$ref\": \"{id}\"}}, \"_hexParent\": {{\"$ref\": \"{id}\"}}");
        sb.Append($",\n      \"_debugColoredTiles\": [{{\"$ref\": \"{id}_locked\"}}, {{\"$ref\": \"{id}_open\"}}, {{\"$ref\": \"{id}_land\"}}]");
        sb.Append(",\n      \"_nearbyTiles\": [").Append(string.Join(", ", p.Neighbours.Select(q => $"{{\"$ref\": \"{q.Id}\"}}"))).Append(']');
        if (!bought)
        {
            sb.Append($", \"_animator\": {{\"$ref\": \"{id}\", \"component\": \"AnimatorView\"}}");
            sb.Append($", \"_collectorParent\": {{\"$ref\": \"{id}_sites\"}}");
            sb.Append($",\n      \"_multiResourceCollector\": {{\"$ref\": \"{id}_site\"}}, \"_multiResourceCollectorTemplate\": {{\"$template\": \"{SiteTemplate}\"}}, \"_triggerToInstantiate\": {{\"$template\": \"{DeliveryTemplate}\"}}");
            sb.Append(",\n      \"_spawnedTriggers\": [").Append(string.Join(", ", p.Hosts.Select(h => $"{{\"$ref\": \"{h.Id}_dp_{id}\"}}"))).Append(']');
        }
        sb.Append("}}\n   ],\n   \"children\": [\n");

        var children = new List<string>
        {
            Inv($"    {{\"template\": \"{LockedTemplate}\", \"id\": \"{id}_locked\", \"name\": \"Locked\", \"position\": [0, {N(-0.8 - terrain.Height + 0.38)}, 0]}}"),
            bought
                ? $"    {{\"id\": \"{id}_open\", \"name\": \"Open\"}}"
// The sandbank holds the player up, but workers keep to bought land.
                : $"    {{\"id\": \"{id}_open\", \"name\": \"Open\", \"layer\": 6, \"components\": [{Model("tile_sand", "[0.86, 0.84, 0.78, 1]")}, {Ground(map)}, {NotWalkable}], \"children\": [\n" +
                  SiteOf(p) + "]}",
            $"    {{\"id\": \"{id}_land\", \"name\": \"Land\", \"components\": [{Model(terrain.Model, null)}]" + (t.Prop == null ? "}" : ", \"children\": [\n" + PropOf(p) + "]}"),
        };
        foreach (var guest in guests) children.Add(DeliveryPoint(p, guest));
        sb.Append(string.Join(",\n", children)).Append("\n   ]}");
    }

    // Shallows round the land: they look like a beach shelf and their walls keep walkers out of the sea.
    private static void WriteCoast(StringBuilder sb, HexMap map, List<Placed> placed)
    {
        double r = map.Setting("radius");
        var origin = placed[0];
        double ox = origin.X - Math.Sqrt(3) * r * (origin.Tile.Col + 0.5 * (origin.Tile.Row % 2)), oz = origin.Z + 1.5 * r * origin.Tile.Row;
        var cells = new SortedSet<(int Row, int Col)>();
        foreach (var p in placed)
            foreach (var (c, rw) in NeighboursOf(p.Tile.Col, p.Tile.Row))
                if (!map.At.ContainsKey((c, rw))) cells.Add((rw, c));
        var items = cells.Select(cell => Inv($"    {{\"template\": \"{LockedTemplate}\", \"name\": \"Coast {cell.Col},{cell.Row}\", \"position\": [{N(ox + Math.Sqrt(3) * r * (cell.Col + 0.5 * (((cell.Row % 2) + 2) % 2)))}, -0.42, {N(oz - 1.5 * r * cell.Row)}]}}"));
        sb.Append("  {\"id\": \"coast\", \"name\": \"Coast\", \"children\": [\n").Append(string.Join(",\n", items)).Append("\n  ]}\n");
    }

    // The site lives in the open look: it is shown, and takes payment, only while the tile is open.
    // The tile's own ground is off until it is bought; an open tile is a sandbank the player may cross to its
    // delivery points, so its look carries ground of its own.
    private static string Ground(HexMap map)
        => "{\"type\": \"HexPrismCollider\", \"fields\": {\"_radius\": " + N(map.Setting("radius")) + ", \"_height\": 2, \"_center\": [0, -1, 0]}}";

    private static string Model(string model, string? tint)
        => $"{{\"type\": \"ModelRenderer\", \"fields\": {{\"_model\": {{\"$asset\": \"{model}\"}}, \"_material\": {{\"$asset\": \"mat_vertex\"}}" + (tint == null ? "" : $", \"_tint\": {tint}") + "}}";

    private static string SiteOf(Placed p)
    {
        var req = new List<string> { Inv($"{{\"Resource\": {{\"$asset\": \"wood\"}}, \"Amount\": {p.Wood}, \"CollectInterval\": 0.08}}") };
        if (p.Stone > 0) req.Add(Inv($"{{\"Resource\": {{\"$asset\": \"stone\"}}, \"Amount\": {p.Stone}, \"CollectInterval\": 0.08, \"CollectDelay\": 0.2}}"));
        var done = new List<string> { $"{{\"target\": {{\"$ref\": \"{p.Id}_site\", \"component\": \"ResourceGrant\"}}, \"method\": \"Grant\"}}" };
        string children = "";
        if (p.Tile.Unlocks != null)
        {
            done.Add($"{{\"target\": {{\"$ref\": \"{p.Id}_unlock\"}}, \"method\": \"Unlock\"}}");
            children = $", \"children\": [{{\"id\": \"{p.Id}_unlock\", \"name\": \"Unlocks {p.Tile.Unlocks}\", \"components\": [{{\"type\": \"Unlocker\", \"fields\": {{\"_unlockableId\": \"{p.Tile.Unlocks}\"}}}}]}}]";
        }
        return Inv($"      {{\"id\": \"{p.Id}_sites\", \"name\": \"Sites\", \"children\": [{{\"template\": \"{SiteTemplate}\", \"id\": \"{p.Id}_site\", \"overrides\": {{\n") +
               Inv($"      \"MultiResourceCollector\": {{\"SaveSystemID\": \"multi_res_collector_{p.Index}\", \"_resourceData\": [{string.Join(", ", req)}],\n") +
               $"        \"OnCollectComplete\": [{string.Join(", ", done)}]}},\n" +
               Inv($"      \"ResourceGrant\": {{\"_amount\": {p.Xp}}}}}{children}}}]}}");
    }

    // On the host, half way from its centre to the edge it shares with the guest, facing the guest.
    private static string DeliveryPoint(Placed host, Placed guest)
    {
        double dx = guest.X - host.X, dz = guest.Z - host.Z, len = Math.Sqrt(dx * dx + dz * dz);
        double inner = len / 2 * 0.62;
        double x = dx / len * inner, z = dz / len * inner;
        double yaw = Math.Atan2(dx, dz) * 180 / Math.PI;
        return Inv($"    {{\"template\": \"{DeliveryTemplate}\", \"id\": \"{host.Id}_dp_{guest.Id}\", \"name\": \"Delivery to {guest.Id}\", \"position\": [{N(x)}, 0, {N(z)}], \"rotation\": [0, {N(Round(yaw))}, 0],\n") +
               $"      \"overrides\": {{\"MultiResourceCollectorTriggerDetector\": {{\"_collector\": {{\"$ref\": \"{guest.Id}_site\"}}}}}}}}";
    }

    // Off the centre by a repeatable amount per hex, so props do not line up.
    private static string PropOf(Placed p)
    {
        int h = (p.Tile.Col * 73856093) ^ (p.Tile.Row * 19349663);
        h = Math.Abs(h);
        double angle = (h % 6) * 60 + 30, dist = 0.2 + (h / 6 % 3) * 0.1;
        double x = Round(Math.Sin(angle * Math.PI / 180) * dist), z = Round(Math.Cos(angle * Math.PI / 180) * dist);
        return Inv($"      {{\"template\": \"{p.Tile.Prop}\", \"id\": \"{p.Id}_prop\", \"position\": [{N(x)}, 0, {N(z)}], \"rotation\": [0, {h % 360}, 0]}}");
    }

    private static double Round(double v) => Math.Round(v, 3, MidpointRounding.AwayFromZero) + 0.0;
    private static string N(double v) => (Math.Round(v, 3) + 0.0).ToString("0.###", CultureInfo.InvariantCulture);
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
