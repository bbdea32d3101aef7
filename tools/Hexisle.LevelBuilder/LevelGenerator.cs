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
        /// <summary>Its place in its group's chain; 0 for land bought at start.</summary>
        public int Step;
        public int Index;
        public string Id = "";
        public double X, Z;
        public List<Placed> Neighbours = new();
        /// <summary>The tile its delivery point borders: the one before it in its chain, or start land.</summary>
        public Placed? Host;
        public string Code = "";
        public int Wood, Stone, Xp;
    }

    public static IEnumerable<(int Col, int Row)> NeighboursOf(int col, int row)
        => (row % 2 == 0 ? EvenRow : OddRow).Select(d => (col + d.dc, row + d.dr));

    public static (double X, double Z) CellPosition(double radius, int col, int row)
        => (Math.Sqrt(3) * radius * (col + 0.5 * (((row % 2) + 2) % 2)), -1.5 * radius * row);

    public static List<Placed> Place(HexMap map)
    {
        double r = map.Setting("radius");
        var placed = map.Tiles.Select((t, i) => new Placed
        {
            Tile = t,
            Index = (int)map.Setting("indexBase") + i,
            Id = $"h{t.Col}_{t.Row}",
            Step = t.Kind.State == StartState.Bought ? 0 : t.Step,
        }).ToList();
        foreach (var p in placed) (p.X, p.Z) = CellPosition(r, p.Tile.Col, p.Tile.Row);
        var byCell = placed.ToDictionary(p => (p.Tile.Col, p.Tile.Row));
        foreach (var p in placed)
            foreach (var cell in NeighboursOf(p.Tile.Col, p.Tile.Row))
                if (byCell.TryGetValue(cell, out var q)) p.Neighbours.Add(q);

        CheckChains(map, placed);
        var start = StartArea(placed);
        CheckReach(map, placed, start);

        // The start area's centre is the scene's origin.
        double cx = start.Average(p => p.X), cz = start.Average(p => p.Z);
        foreach (var p in placed) { p.X = Round(p.X - cx); p.Z = Round(p.Z - cz); }

        foreach (var p in placed)
        {
            char g = p.Tile.Kind.Group;
            p.Code = p.Step == 0 ? $"{g}0" : $"{g}{p.Step}{g}";
            if (p.Step == 0) continue;
            // The delivery point stands on this tile at its border with the tile before it in the chain: that one
            // is bought when this one opens, so paying means stepping off bought land, never crossing it.
            p.Host = p.Neighbours
                .Where(q => p.Step == 1 ? q.Step == 0 : q.Step == p.Step - 1 && q.Tile.Kind.Group == g)
                .OrderBy(q => q.X * q.X + q.Z * q.Z)
                .First();
            (p.Wood, p.Stone, p.Xp) = CostOf(map, p.Step);
        }
        return placed;
    }

    /// <summary>A step's price: its cost line, or else the per-step formula of the settings.</summary>
    public static (int Wood, int Stone, int Xp) CostOf(HexMap map, int step)
    {
        if (map.Costs.TryGetValue(step, out var cost)) return cost;
        int stoneFrom = (int)map.Setting("stoneFromStep");
        return ((int)(map.Setting("woodBase") + map.Setting("woodPerStep") * (step - 1)),
            step >= stoneFrom ? (int)(map.Setting("stonePerStep") * (step - stoneFrom + 1)) : 0,
            (int)(map.Setting("xpBase") + map.Setting("xpPerStep") * (step - 1)));
    }

    // A group is a chain: one tile per step, each touching the one before (the first touches land bought at
    // start). Buying a tile opens the next, so each group has at most one site open.
    private static void CheckChains(HexMap map, List<Placed> placed)
    {
        var unbought = placed.Where(p => p.Tile.Kind.State != StartState.Bought).ToList();
        var missing = unbought.FirstOrDefault(p => p.Step == 0);
        if (missing != null)
            throw new MapException($"{map.FileName}: the tile at {At(missing)} has no step: give every tile that is not bought at start its place in its group's chain in the steps block");
        foreach (var group in unbought.GroupBy(p => p.Tile.Kind.Group))
        {
            var chain = group.OrderBy(p => p.Step).ToList();
            for (int i = 0; i < chain.Count; i++)
            {
                var p = chain[i];
                if (p.Step != i + 1)
                    throw new MapException(p.Step == i
                        ? $"{map.FileName}: group {group.Key} has two tiles at step {p.Step} ({At(chain[i - 1])} and {At(p)}): a group is a chain, one tile per step"
                        : $"{map.FileName}: group {group.Key} has no tile at step {i + 1}: a chain's steps run 1, 2, 3, ...");
                bool joined = p.Step == 1
                    ? p.Neighbours.Any(q => q.Step == 0)
                    : p.Neighbours.Contains(chain[i - 1]);
                if (!joined)
                    throw new MapException(p.Step == 1
                        ? $"{map.FileName}: the tile at {At(p)} (group {group.Key}, step 1) does not touch land bought at start"
                        : $"{map.FileName}: the tile at {At(p)} (group {group.Key}, step {p.Step}) does not touch step {p.Step - 1} at {At(chain[i - 1])}");
            }
        }
        int groups = unbought.Select(p => p.Tile.Kind.Group).Distinct().Count();
        if (groups > map.Setting("maxOpenSites"))
            throw new MapException($"{map.FileName}: {groups} groups would open {groups} sites at once; maxOpenSites is {map.Setting("maxOpenSites")}");
    }

    // The biggest connected piece of land bought at start; other bought pieces (islets) are reached by crossings.
    private static List<Placed> StartArea(List<Placed> placed)
    {
        List<Placed> best = [];
        var seen = new HashSet<Placed>();
        foreach (var p in placed.Where(p => p.Step == 0))
        {
            if (!seen.Add(p)) continue;
            var piece = new List<Placed> { p };
            for (int i = 0; i < piece.Count; i++)
                foreach (var q in piece[i].Neighbours.Where(q => q.Step == 0 && seen.Add(q))) piece.Add(q);
            if (piece.Count > best.Count) best = piece;
        }
        return best;
    }

    private static void CheckReach(HexMap map, List<Placed> placed, List<Placed> start)
    {
        var reached = new HashSet<(int, int)>(start.Select(p => (p.Tile.Col, p.Tile.Row)));
        var queue = new Queue<(int Col, int Row)>(reached);
        while (queue.Count > 0)
        {
            var (c, rw) = queue.Dequeue();
            foreach (var n in NeighboursOf(c, rw))
                if ((map.At.ContainsKey(n) || map.CrossingAt.ContainsKey(n)) && reached.Add(n)) queue.Enqueue(n);
        }
        var cut = placed.FirstOrDefault(p => !reached.Contains((p.Tile.Col, p.Tile.Row)));
        if (cut != null) throw new MapException($"{map.FileName}: the tile at {At(cut)} cannot be reached over land or a crossing from the start area");
    }

    private static string At(Placed p) => $"{p.Tile.Col},{p.Tile.Row}";

    public static string Generate(HexMap map)
    {
        var placed = Place(map);
        var sb = new StringBuilder();
        sb.Append("// Made by tools/Hexisle.LevelBuilder from levels/main-island.map: edit the map and run the builder, not this file.\n");
        // The database sizes its bought flags from the tiles written here, so the count is never typed by hand.
        int count = placed.Count == 0 ? 0 : placed.Max(p => p.Index) + 1;
        sb.Append("{ \"name\": \"Main island tiles\", \"components\": [\n");
        sb.Append(Inv($"  {{\"type\": \"TileDatabase\", \"fields\": {{\"_saveSystemKey\": \"{map.SaveKey}\", \"_tilesCount\": {count}, \"_tileGroupsArray\": [{string.Join(", ", map.Groups.Select(g => $"\"{g}\""))}]}}}}\n"));
        sb.Append("], \"children\": [\n");
        foreach (var p in placed)
        {
            WriteTile(sb, p, map);
            sb.Append(",\n");
        }
        foreach (var c in map.Crossings)
        {
            WriteCrossing(sb, c, map, placed);
            sb.Append(",\n");
        }
        WriteCoast(sb, map, placed);
        sb.Append("] }\n");
        return sb.ToString();
    }

    private static void WriteTile(StringBuilder sb, Placed p, HexMap map)
    {
        var t = p.Tile;
        var terrain = t.Kind.Terrain;
        bool bought = p.Step == 0;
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
            sb.Append($",\n      \"_spawnedTriggers\": [{{\"$ref\": \"{id}_dp\"}}]");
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
        if (p.Host != null) children.Add(DeliveryPoint(p, p.Host, map));
        sb.Append(string.Join(",\n", children)).Append("\n   ]}");
    }

    // Shallows round the land: they look like a beach shelf and their walls keep walkers out of the sea.
    private static void WriteCoast(StringBuilder sb, HexMap map, List<Placed> placed)
    {
        var cells = new SortedSet<(int Row, int Col)>();
        var land = placed.Select(p => (p.Tile.Col, p.Tile.Row)).Concat(map.Crossings.Select(c => (c.Col, c.Row))).ToList();
        foreach (var (col, row) in land)
            foreach (var (c, rw) in NeighboursOf(col, row))
                if (!map.At.ContainsKey((c, rw)) && !map.CrossingAt.ContainsKey((c, rw))) cells.Add((rw, c));
        var items = cells.Select(cell =>
        {
            var (x, z) = Origin(map, placed, cell.Col, cell.Row);
            return Inv($"    {{\"template\": \"{LockedTemplate}\", \"name\": \"Coast {cell.Col},{cell.Row}\", \"position\": [{N(x)}, -0.42, {N(z)}]}}");
        });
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

    // On the tile it pays for, just inside the border it shares with the host, facing the host: the player steps
    // off bought land into it, and a walk across bought land never touches it.
    private static string DeliveryPoint(Placed guest, Placed host, HexMap map)
    {
        double dx = host.X - guest.X, dz = host.Z - guest.Z, len = Math.Sqrt(dx * dx + dz * dz);
        double inset = DeliveryInset * map.Setting("radius");
        double x = dx / len * inset, z = dz / len * inset;
        double yaw = Math.Atan2(dx, dz) * 180 / Math.PI;
        return Inv($"    {{\"template\": \"{DeliveryTemplate}\", \"id\": \"{guest.Id}_dp\", \"name\": \"Delivery from {host.Id}\", \"position\": [{N(x)}, 0, {N(z)}], \"rotation\": [0, {N(Round(yaw))}, 0],\n") +
               $"      \"overrides\": {{\"MultiResourceCollectorTriggerDetector\": {{\"_collector\": {{\"$ref\": \"{guest.Id}_site\"}}}}}}}}";
    }

    /// <summary>How far from the centre of the tile it pays for a delivery point stands, in hex radii.</summary>
    public const double DeliveryInset = 0.35;

    // A sea hex with a wall until its unlockable unlocks; then the wall goes and a deck (ground) takes its place.
    private static void WriteCrossing(StringBuilder sb, MapCrossing c, HexMap map, List<Placed> placed)
    {
        double r = map.Setting("radius");
        var (x, z) = Origin(map, placed, c.Col, c.Row);
        string id = $"x{c.Col}_{c.Row}";
        string height = N(DeckHeight);
        sb.Append(Inv($"  {{\"id\": \"{id}\", \"name\": \"Crossing {c.Col},{c.Row} ({c.Kind.UnlockableId})\", \"position\": [{N(x)}, 0, {N(z)}],\n"));
        sb.Append($"   \"components\": [{{\"type\": \"UnlockableObject\", \"fields\": {{\"_unlockableId\": \"{c.Kind.UnlockableId}\", \"_activateSelf\": false, \"_objectsToActivate\": [{{\"$ref\": \"{id}_deck\"}}], \"_objectsToDeactivate\": [{{\"$ref\": \"{id}_wall\"}}]}}}}],\n");
        sb.Append("   \"children\": [\n");
        sb.Append($"    {{\"template\": \"{LockedTemplate}\", \"id\": \"{id}_wall\", \"name\": \"Wall\", \"position\": [0, -0.42, 0]}},\n");
        sb.Append(Inv($"    {{\"id\": \"{id}_deck\", \"name\": \"Deck\", \"layer\": 6, \"active\": false, \"position\": [0, {height}, 0], \"components\": [{Model(c.Kind.Model, null)},\n"));
        sb.Append("      {\"type\": \"HexPrismCollider\", \"fields\": {\"_radius\": ").Append(N(r)).Append(", \"_height\": 2, \"_center\": [0, -1, 0]}}]");
        if (c.Prop != null) sb.Append(Inv($", \"children\": [\n      {{\"template\": \"{c.Prop}\", \"id\": \"{id}_prop\"}}]"));
        sb.Append("}\n   ]}");
    }

    /// <summary>The top of a crossing's deck: between sand and grass, so both sides step onto it.</summary>
    public const double DeckHeight = 0.45;

    // A hex's place in the scene, for cells that are not tiles (the same origin as the tiles').
    private static (double X, double Z) Origin(HexMap map, List<Placed> placed, int col, int row)
    {
        double r = map.Setting("radius");
        var o = placed[0];
        var (ox, oz) = CellPosition(r, o.Tile.Col, o.Tile.Row);
        var (x, z) = CellPosition(r, col, row);
        return (o.X - ox + x, o.Z - oz + z);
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
