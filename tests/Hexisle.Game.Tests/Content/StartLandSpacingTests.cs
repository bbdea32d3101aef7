using Hexisle.Platform.Paths;
using Hexisle.Platform.Physics;
using Xunit.Abstractions;

namespace Hexisle.Game.Tests.Content;

/// <summary>
/// Everything the player walks into on the main island keeps clear of everything else, so standing in one never
/// sets off another and a pile never lies in a ring: checked on the ground plan with every unlockable unlocked.
/// </summary>
public sealed class StartLandSpacingTests(ITestOutputHelper output) : MainIslandFixture
{
    /// <summary>Clear ground between two volumes or piles, so a player stands in one without touching the other.</summary>
    private const float MinGap = 0.3f;
    /// <summary>Visitors walk their paths this far from any volume or pile that is not the market's own.</summary>
    private const float PathClearance = 0.45f;

    /// <summary>A volume's or pile's ground plan: the four corners of its rectangle, in order.</summary>
    private readonly record struct Footprint(string Kind, string Name, Vector2[] Corners, Transform Owner);

    // What is checked: each kind, and how its footprints are found. Every kind must be found at least once.
    private static readonly (string Kind, Func<World, IEnumerable<Footprint>> Find)[] Checked =
    [
        ("delivery point", w => Volumes<MultiResourceCollectorTriggerDetector>(w, "delivery point")),
        ("money spot", w => Volumes<MoneyCollector>(w, "money spot")),
        ("money pile", w => Volumes<CollectableMoneyStack>(w, "money pile")),
        // The exchanger's spot, the workshop counter and the storage huts' collect zones: whatever the wallet sets off.
        ("player trigger", w => w.FindAll<SimpleTrigger>(includeInactive: true)
            .Where(t => (t._triggerLayerMask & (1 << 9)) != 0 && t.GetComponent<MoneyCollector>() == null)
            .SelectMany(t => Volume(t, "player trigger"))),
        ("storage pile", w => w.FindAll<StorageHut>(includeInactive: true).Select(StoragePile)),
    ];

    [Fact]
    public void Volumes_and_piles_keep_a_gap_and_the_visitors_paths_keep_clear()
    {
        using var host = new HeadlessHost(seed: 1);
        Open(host, ContentDir);
        foreach (var u in host.World.FindFirst<UnlockableManager>()!._unlockableDatabase!.Unlockables)
            if (u != null) UnlockableManager.Instance!.UnlockObject(u.Id);
        host.RunFrames(2);

        var all = new List<Footprint>();
        foreach (var (kind, find) in Checked)
        {
            var found = find(host.World).ToList();
            Assert.True(found.Count > 0, $"no {kind} found on the main island");
            all.AddRange(found);
        }
        all = all.GroupBy(f => f.Owner).Select(g => g.First()).ToList();

        var tooClose = new List<string>();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                if (OneStation(a.Owner, b.Owner)) continue;
                float gap = Gap(a, b);
                if (gap < MinGap) tooClose.Add($"{a.Kind} '{a.Name}' and {b.Kind} '{b.Name}': {gap:0.00} m apart");
            }

        var queue = host.World.FindFirst<MarketQueue>()!;
        var arrivals = host.World.FindFirst<MarketVisitorArrivals>()!;
        var market = queue.Transform.Parent!;
        var paths = new List<(string Name, VertexPath Path)> { ("queue path", queue.Path!) };
        if (arrivals._exitPath?.Path is { } exit) paths.Add(("exit path", exit));
        foreach (var approach in arrivals._approachPaths)
            if (approach?.Path is { } p) paths.Add((approach.Name, p));
        foreach (var (name, path) in paths)
            foreach (var f in all.Where(f => !f.Owner.IsChildOf(market)))
            {
                float nearest = float.PositiveInfinity;
                for (float d = 0; d <= path.Length; d += 0.05f)
                {
                    var p = path.GetPointAtDistance(d);
                    nearest = MathF.Min(nearest, Gap(f, new Vector2(p.X, p.Z)));
                }
                if (nearest < PathClearance) tooClose.Add($"the {name} passes {nearest:0.00} m from {f.Kind} '{f.Name}'");
            }

        foreach (var f in all) output.WriteLine($"{f.Kind,-15} {f.Name,-60} {string.Join(" ", f.Corners.Select(c => $"({c.X:0.00},{c.Y:0.00})"))}");
        Assert.True(tooClose.Count == 0, string.Join("\n", tooClose));
    }

    [Theory]
    // Unit squares: apart on x, corner to corner, overlapping, touching, one turned 45 degrees pointing at the other,
    // and one inside the other.
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(3f, 4f, 0f, 3.6056f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 45f, 0.7929f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_gap_is_the_shortest_distance_between_two_footprints(float dx, float dz, float turn, float expected)
    {
        var a = Square(Vector2.Zero, 1f, 0f);
        var b = Square(new Vector2(dx, dz), turn == 0f ? 1f : 1f, turn);
        Assert.Equal(expected, Gap(a, b), 3);
    }

    private static Footprint Square(Vector2 centre, float size, float turnDegrees)
    {
        float h = size / 2f, t = turnDegrees * MathF.PI / 180f;
        var corners = new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) }
            .Select(c => centre + new Vector2(c.X * MathF.Cos(t) - c.Y * MathF.Sin(t), c.X * MathF.Sin(t) + c.Y * MathF.Cos(t))).ToArray();
        return new Footprint("", "", corners, null!);
    }

    private static IEnumerable<Footprint> Volumes<T>(World w, string kind) where T : Component
        => w.FindAll<T>(includeInactive: true).SelectMany(c => Volume(c, kind));

    private static IEnumerable<Footprint> Volume(Component c, string kind)
    {
        var box = c.GetComponent<BoxCollider>();
        if (box == null || !box.IsTrigger) yield break;
        var t = box.Transform;
        var h = box.Size * 0.5f;
        var corners = new[] { new Vector3(-h.X, 0, -h.Z), new Vector3(h.X, 0, -h.Z), new Vector3(h.X, 0, h.Z), new Vector3(-h.X, 0, h.Z) }
            .Select(o => t.TransformPoint(box.Center + o)).Select(p => new Vector2(p.X, p.Z)).ToArray();
        yield return new Footprint(kind, PathOf(c.Transform), corners, c.Transform);
    }

    // The logs or stones a hut shows: the spread of its pile's places, each a log's half-length wide.
    private static Footprint StoragePile(StorageHut hut)
    {
        var pile = hut._resourceSetter!.Transform;
        var points = pile.Children.ToArray().Select(t => t.Position).ToList();
        const float half = 0.2f;
        float x0 = points.Min(p => p.X) - half, x1 = points.Max(p => p.X) + half;
        float z0 = points.Min(p => p.Z) - half, z1 = points.Max(p => p.Z) + half;
        return new Footprint("storage pile", PathOf(pile), [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)], pile);
    }

    // Never shown together, so free to share ground: a storage hut's collect zone and its pile (one station); the
    // lodge's tier sites (one at a time on one spot); the delivery points of one chain of tiles (one open at a time);
    // what shows only once a money spot is paid (the spot then goes), standing where that spot stood.
    private static bool OneStation(Transform a, Transform b)
    {
        for (var t = a; t != null; t = t.Parent)
            if (b.IsChildOf(t) && (t.SceneObject.GetComponent<StorageHut>() != null || t.SceneObject.GetComponent<BasicUpgradableObject>() != null)) return true;
        if (Chain(a) is char ca && ca == Chain(b)) return true;
        return FollowsSpot(a, b) || FollowsSpot(b, a);
    }

    private static char? Chain(Transform t)
    {
        for (; t != null; t = t.Parent!)
            if (t.SceneObject.GetComponent<Tile>() is { } tile) return tile._code.Length > 0 ? tile._code[0] : null;
        return null;
    }

    private static bool FollowsSpot(Transform later, Transform earlier)
    {
        string? paid = earlier.SceneObject.GetComponent<ResourceCollectorObjectUnlocker>()?._unlockableId;
        if (string.IsNullOrEmpty(paid)) return false;
        for (var t = later.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UnlockableObject>() is { } gate && gate._unlockableId == paid) return true;
        return false;
    }

    // Two convex rectangles: none apart if a corner of one lies in the other or their edges cross, else the
    // shortest corner-to-edge distance.
    private static float Gap(Footprint a, Footprint b)
    {
        if (a.Corners.Any(c => Inside(b, c)) || b.Corners.Any(c => Inside(a, c))) return 0f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                if (Cross(a.Corners[i], a.Corners[(i + 1) % 4], b.Corners[j], b.Corners[(j + 1) % 4])) return 0f;
                best = MathF.Min(best, MathF.Min(ToSegment(a.Corners[i], b.Corners[j], b.Corners[(j + 1) % 4]), ToSegment(b.Corners[j], a.Corners[i], a.Corners[(i + 1) % 4])));
            }
        return best;
    }

    private static float Gap(Footprint a, Vector2 p)
    {
        if (Inside(a, p)) return 0f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 4; i++) best = MathF.Min(best, ToSegment(p, a.Corners[i], a.Corners[(i + 1) % 4]));
        return best;
    }

    private static bool Inside(Footprint f, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var (u, v) = (f.Corners[i], f.Corners[(i + 1) % 4]);
            float side = (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
            int s = side > 1e-6f ? 1 : side < -1e-6f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        return Side(a, b, c) * Side(a, b, d) < 0f && Side(c, d, a) * Side(c, d, b) < 0f;
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static string PathOf(Transform t)
        => t.Parent == null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;
}
