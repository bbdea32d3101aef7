using Hexisle.Platform.Paths;

/// <summary>
/// Brings visitors to the market: now and then one steps off a boat at an open jetty with a few notes and
/// joins the line, while the line is short. Visitors that have left are kept for the next arrival.
/// </summary>
public class MarketVisitorArrivals : Component
{
    internal MarketQueue? _queue;
    internal Template? _visitorTemplate;
    internal Transform?[] _spawnPoints = [];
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
    private float _timer;
    private int _nextPoint;

    public MarketVisitorArrivals() => _onGone = OnVisitorGone;

    /// <summary>Visitors that have come since the level started.</summary>
    public int Arrived { get; private set; }

    protected override void OnStart() => _timer = _firstArrivalDelay;

    protected override void OnUpdate()
    {
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        int open = OpenJetties();
        _timer = _interval / Math.Max(1, open);
        if (open == 0 || _queue == null || !_queue.IsActiveAndEnabled || _queue.WaitingCount >= _maxWaiting) return;
        Spawn();
    }

    private int OpenJetties()
    {
        int n = 0;
        foreach (var p in _spawnPoints)
            if (p != null && !p.SceneObject.IsDestroyed && p.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    private Transform? NextSpawnPoint()
    {
        for (int tries = 0; tries < _spawnPoints.Length; tries++)
        {
            var p = _spawnPoints[_nextPoint++ % _spawnPoints.Length];
            if (p != null && !p.SceneObject.IsDestroyed && p.SceneObject.ActiveInHierarchy) return p;
        }
        return null;
    }

    private void Spawn()
    {
        var path = _queue!.Path;
        var point = NextSpawnPoint();
        var pool = GlobalObjectPool<MoneyObject>.GetPool();
        if (path == null || point == null || pool == null) return;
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
        visitor.Arrive(path, _exitPath?.Path, _notes, _onGone);
        _notes.Clear();
        Arrived++;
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
