using Hexisle.Platform.Paths;

/// <summary>
/// Brings visitors to the market: now and then one steps off a boat at an open jetty with a few notes and
/// joins the line (walking an approach path first where its jetty has one), while the line is short.
/// Visitors that have left are kept for the next arrival.
/// </summary>
public class MarketVisitorArrivals : Component
{
    internal MarketQueue? _queue;
    internal Template? _visitorTemplate;
    internal Transform?[] _spawnPoints = [];
    /// <summary>Per spawn point, by index: the path from that jetty to the start of the line; none walks straight into it.</summary>
    internal BezierPathSource?[] _approachPaths = [];
    internal BezierPathSource? _exitPath;
    /// <summary>Seconds between arrivals at one jetty; every open jetty brings its own.</summary>
    internal float _interval = 6f;
    internal float _firstArrivalDelay = 1f;
    internal int _maxWaiting = 5;
    internal int _minNotes = 3;
    internal int _maxNotes = 5;
    internal int _noteValue = 5;

    private readonly List<MarketVisitor> _idle = new();
    private readonly List<MoneyObject> _notes = new();
    private readonly Action<MarketVisitor> _onGone;
    private readonly Action<MarketVisitor> _approached;
    private float _timer;
    private int _nextPoint;
    private int _approaching;

    public MarketVisitorArrivals()
    {
        _onGone = OnVisitorGone;
        _approached = v =>
        {
            _approaching--;
            JoinLine(v);
        };
    }

    /// <summary>Visitors that have come since the level started.</summary>
    public int Arrived { get; private set; }

    protected override void OnStart() => _timer = _firstArrivalDelay;

    protected override void OnUpdate()
    {
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        int open = OpenJetties();
        _timer = _interval / Math.Max(1, open);
        if (open == 0 || _queue == null || !_queue.IsActiveAndEnabled || _queue.WaitingCount + _approaching >= _maxWaiting) return;
        Spawn();
    }

    private int OpenJetties()
    {
        int n = 0;
        foreach (var p in _spawnPoints)
            if (p != null && !p.SceneObject.IsDestroyed && p.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    private int NextSpawnPoint()
    {
        for (int tries = 0; tries < _spawnPoints.Length; tries++)
        {
            int i = _nextPoint++ % _spawnPoints.Length;
            var p = _spawnPoints[i];
            if (p != null && !p.SceneObject.IsDestroyed && p.SceneObject.ActiveInHierarchy) return i;
        }
        return -1;
    }

    private void Spawn()
    {
        var path = _queue!.Path;
        int index = NextSpawnPoint();
        var pool = GlobalObjectPool<MoneyObject>.GetPool();
        if (path == null || index < 0 || pool == null) return;
        var point = _spawnPoints[index]!;
        var visitor = TakeVisitor();
        if (visitor == null) return;
        visitor.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        visitor.SceneObject.SetActive(true);

        _notes.Clear();
        int count = Rand.Range(_minNotes, _maxNotes + 1);
        for (int i = 0; i < count; i++)
        {
            var note = pool.GetObject();
            note.Value = _noteValue;
            _notes.Add(note);
        }
        visitor.Arrive(_notes, _exitPath?.Path, _onGone);
        _notes.Clear();
        Arrived++;
        var approach = index < _approachPaths.Length ? _approachPaths[index]?.Path : null;
        if (approach == null)
        {
            JoinLine(visitor);
            return;
        }
        _approaching++;
        visitor.Approach(approach, _approached);
    }

    private void JoinLine(MarketVisitor visitor)
    {
        var path = _queue?.Path;
        if (_queue == null || path == null) return;
        visitor.FollowQueue(path);
        _queue.Join(visitor);
    }

    private MarketVisitor? TakeVisitor()
    {
        if (_idle.Count > 0)
        {
            var v = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            return v;
        }
        if (_visitorTemplate == null)
        {
            TalvoLogger.Error($"MarketVisitorArrivals on '{Name}' has no visitor template.", SceneObject);
            return null;
        }
        return _visitorTemplate.Instantiate<MarketVisitor>(Transform);
    }

    private void OnVisitorGone(MarketVisitor visitor)
    {
        if (visitor.IsDestroyed) return;
        // Anything still carried goes back to the pool with its boat.
        if (visitor._wallet is { } wallet)
            foreach (var note in wallet.GetEveryObject()) note.ReturnToPool();
        visitor.SceneObject.SetActive(false);
        _idle.Add(visitor);
    }
}
