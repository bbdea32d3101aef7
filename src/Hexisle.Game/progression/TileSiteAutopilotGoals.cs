/// <summary>
/// Autopilot goals for buying tiles: of the available tiles whose build site the player can pay in full
/// right now, the cheapest one's delivery point nearest the player, to stand at until the site completes.
/// Until some site is affordable it offers nothing, so the bot goes on gathering.
/// </summary>
public class TileSiteAutopilotGoals : Component, IAutopilotGoalSource
{
    /// <summary>The player's source; the first in the scene when not set.</summary>
    internal MultiResourceCollectorSource? _source;
    /// <summary>Above gathering goals, so the bot pays as soon as it can.</summary>
    internal int _priority = 10;
    /// <summary>Small enough to stand well inside a delivery point's volume.</summary>
    internal float _arriveRadius = 0.3f;

    private readonly List<Tile> _tiles = new();
    private readonly Dictionary<MultiResourceCollectorTriggerDetector, SiteGoal> _goals = new(ReferenceEqualityComparer.Instance);
    private int _scanSeen;
    private Tile? _target;
    private Tile? _next;
    private Resource? _onlyLacking;
    private int _lackingCount;
    private readonly Dictionary<Resource, double> _onlyLackingSeconds = new(ReferenceEqualityComparer.Instance);
    private int _measuredFrame = -1;

    /// <summary>How many tile indexes are bought.</summary>
    public static int TilesBought => TileDatabase.BoughtCount;

    /// <summary>The tile whose site is offered now, if any.</summary>
    public Tile? Target => _target;

    /// <summary>
    /// A tile to pay before any other (the current quest's, say): while it is open and unpaid the bot saves up
    /// for it instead of spending on cheaper sites.
    /// </summary>
    public Tile? PreferredTile { get; set; }

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        var scan = SceneObject.World.GetSystem<AutopilotScan>();
        if (scan.Refresh(ref _scanSeen))
        {
            _tiles.Clear();
            scan.FindAll(_tiles);
            if (_source == null || _source.IsDestroyed) _source = scan.FindFirst<MultiResourceCollectorSource>();
        }

        MeasureNeeds();
        // Stay with a site while it is still worth paying, so a second affordable one does not pull the bot away.
        // A quest's tile further down its chain: build the chain's open tile towards it first, as a player would.
        var toward = PreferredTile is { } preferred ? (IsOpenAndUnpaid(preferred) ? preferred : OpenTileTowards(preferred)) : null;
        if (toward != null) _target = IsPayable(toward) ? toward : null;
        else if (_target == null || !IsPayable(_target)) _target = Cheapest();
        if (_target == null) return;
        var point = NearestPoint(_target);
        if (point != null) goals.Add(GoalFor(point, _target));
    }

    /// <summary>
    /// True when the next site (the open one needing least) still wants more of <paramref name="resource"/> than
    /// the player holds, so gathering it brings that site closer.
    /// </summary>
    public bool Lacks(Resource resource)
    {
        var site = _next?.MultiResourceCollector;
        if (site == null || site.IsDestroyed) return false;
        for (int i = 0; i < site.ResourcesCount; i++)
            if (ReferenceEquals(site.Resources[i], resource)) return resource.Amount < site.GetIndexRemainingAmount(i);
        return false;
    }

    /// <summary>True while the next site lacks something; gathering anything else does not bring it closer.</summary>
    public bool LacksAnything => _lackingCount > 0;

    /// <summary>Seconds so far during which the next site lacked this resource and nothing else.</summary>
    public double OnlyLackingSeconds(Resource resource) => _onlyLackingSeconds.TryGetValue(resource, out double s) ? s : 0;

    // Once a frame: which open site comes next, and what the player still has to gather for it.
    private void MeasureNeeds()
    {
        if (_measuredFrame == Time.FrameCount) return;
        _measuredFrame = Time.FrameCount;
        _next = null;
        long least = long.MaxValue;
        foreach (var t in _tiles)
        {
            if (t.IsDestroyed || !t.IsActiveAndEnabled || t.CurrentState != Tile.TileState.Unlocked) continue;
            var s = t.MultiResourceCollector;
            if (s == null || s.IsDestroyed || !s.SceneObject.ActiveInHierarchy || s.IsAllCollected()) continue;
            long cost = Remaining(s);
            if (cost < least) { least = cost; _next = t; }
        }
        _lackingCount = 0;
        _onlyLacking = null;
        var site = _next?.MultiResourceCollector;
        if (site == null) return;
        for (int i = 0; i < site.ResourcesCount; i++)
        {
            var r = site.Resources[i];
            if (r == null || r.Amount >= site.GetIndexRemainingAmount(i)) continue;
            _lackingCount++;
            _onlyLacking = r;
        }
        if (_lackingCount != 1 || _onlyLacking == null) return;
        _onlyLackingSeconds.TryGetValue(_onlyLacking, out double sofar);
        _onlyLackingSeconds[_onlyLacking] = sofar + Time.DeltaTime;
    }

    private Tile? Cheapest()
    {
        Tile? best = null;
        long bestCost = long.MaxValue;
        foreach (var t in _tiles)
        {
            if (!IsPayable(t)) continue;
            long cost = Remaining(t.MultiResourceCollector!);
            if (cost < bestCost)
            {
                best = t;
                bestCost = cost;
            }
        }
        return best;
    }

    /// <summary>The open, unpaid tile whose purchase raises a group the given tile waits on (the earliest step of it).</summary>
    private Tile? OpenTileTowards(Tile goal)
    {
        var wanted = goal.Data.Prefixes;
        if (goal.CurrentState != Tile.TileState.Locked || wanted == null || wanted.Length == 0) return null;
        Tile? best = null;
        foreach (var t in _tiles)
        {
            if (!IsOpenAndUnpaid(t) || t.Data.Postfixes == null || t.Data.Number > goal.Data.Number) continue;
            if (RaisesAny(t.Data.Postfixes, wanted) && (best == null || t.Data.Number < best.Data.Number)) best = t;
        }
        return best;
    }

    // A loop, not a predicate: this runs for every tile every frame the bot drives.
    private static bool RaisesAny(char[] raised, char[] wanted)
    {
        foreach (char g in raised)
            if (Array.IndexOf(wanted, g) >= 0) return true;
        return false;
    }

    private static bool IsOpenAndUnpaid(Tile t)
        => !t.IsDestroyed && t.CurrentState == Tile.TileState.Unlocked && t.MultiResourceCollector is { IsDestroyed: false } site && !site.IsAllCollected();

    internal static bool IsPayable(Tile t)
    {
        if (t.IsDestroyed || !t.IsActiveAndEnabled || t.CurrentState != Tile.TileState.Unlocked) return false;
        var site = t.MultiResourceCollector;
        if (site == null || site.IsDestroyed || !site.SceneObject.ActiveInHierarchy || site.IsAllCollected()) return false;
        return CanPayInFull(site);
    }

    /// <summary>Every requirement still open is covered by what the player holds.</summary>
    public static bool CanPayInFull(MultiResourceCollector site)
    {
        for (int i = 0; i < site.ResourcesCount; i++)
        {
            int remaining = site.GetIndexRemainingAmount(i);
            if (remaining <= 0) continue;
            var r = site.Resources[i];
            if (r == null || r.Amount < remaining) return false;
        }
        return true;
    }

    private static long Remaining(MultiResourceCollector site)
    {
        long sum = 0;
        for (int i = 0; i < site.ResourcesCount; i++) sum += Math.Max(0, site.GetIndexRemainingAmount(i));
        return sum;
    }

    private MultiResourceCollectorTriggerDetector? NearestPoint(Tile t)
    {
        Vector3 from = _source != null && !_source.IsDestroyed ? _source.Transform.Position : Transform.Position;
        MultiResourceCollectorTriggerDetector? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var d in t.SpawnedTriggers)
        {
            if (d == null || d.IsDestroyed || !d.SceneObject.ActiveInHierarchy) continue;
            float distance = Vector3.DistanceSquared(from, d.Transform.Position);
            if (distance < bestDistance)
            {
                best = d;
                bestDistance = distance;
            }
        }
        return best;
    }

    private SiteGoal GoalFor(MultiResourceCollectorTriggerDetector point, Tile tile)
    {
        if (!_goals.TryGetValue(point, out var goal)) _goals[point] = goal = new SiteGoal(this, point, tile);
        return goal;
    }

    private sealed class SiteGoal : IAutopilotGoal
    {
        private readonly TileSiteAutopilotGoals _owner;
        private readonly MultiResourceCollectorTriggerDetector _point;
        private readonly Tile _tile;

        public SiteGoal(TileSiteAutopilotGoals owner, MultiResourceCollectorTriggerDetector point, Tile tile)
        {
            _owner = owner;
            _point = point;
            _tile = tile;
        }

        public bool IsAvailable => !_point.IsDestroyed && _point.SceneObject.ActiveInHierarchy && _tile.CurrentState == Tile.TileState.Unlocked;
        public Vector3 Position => _point.IsDestroyed ? Vector3.Zero : _point.Transform.Position;
        public float ArriveRadius => _owner._arriveRadius;
        public bool KeepStanding => _tile.MultiResourceCollector is { IsDestroyed: false } site && !site.IsAllCollected();
        public int Priority => _owner._priority;
        public override string ToString() => $"site of {_tile.Name}";
    }
}
