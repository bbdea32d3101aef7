/// <summary>
/// What the bot's goal sources look for in the world, gathered in one walk a second and shared: each source
/// searching the whole tree on its own second made several slow frames a second on a big island. A kind asked for
/// the first time is gathered at once. Lists hold what was there at the last walk; users check what they take.
/// </summary>
public sealed class AutopilotScan : WorldSystem
{
    public float RescanSeconds { get; set; } = 1f;

    /// <summary>Grows with every walk, so users copy the lists only when they changed.</summary>
    public int Version { get; private set; }

    private readonly Dictionary<Type, Bucket> _buckets = new();
    private readonly List<Bucket> _bucketList = new();
    private readonly Dictionary<Type, Bucket[]> _byComponentType = new();
    private readonly List<Bucket> _matching = new();
    private float _nextWalk = float.NegativeInfinity;
    private int _scene = int.MinValue;

    /// <summary>Walks again when the last walk is due; true when the lists changed since <paramref name="seen"/>.</summary>
    public bool Refresh(ref int seen)
    {
        if (Time.Now >= _nextWalk || World.ActiveSceneIndex != _scene) Walk();
        if (seen == Version) return false;
        seen = Version;
        return true;
    }

    /// <summary>Adds what the last walk found of a kind, in the world's search order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var b = BucketOf<T>();
        var from = includeInactive ? b.All : b.Active;
        foreach (var c in from) results.Add((T)(object)c);
    }

    /// <summary>The first of a kind found at the last walk, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var b = BucketOf<T>();
        var from = includeInactive ? b.All : b.Active;
        return from.Count > 0 ? (T)(object)from[0] : null;
    }

    private Bucket BucketOf<T>() where T : class
    {
        if (_buckets.TryGetValue(typeof(T), out var b)) return b;
        b = new Bucket(typeof(T));
        _buckets[typeof(T)] = b;
        _bucketList.Add(b);
        _byComponentType.Clear();
        Walk();
        return b;
    }

    private void Walk()
    {
        _nextWalk = Time.Now + RescanSeconds;
        _scene = World.ActiveSceneIndex;
        Version++;
        foreach (var b in _bucketList) b.Clear();
        if (_bucketList.Count == 0) return;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) Walk(roots[i], true);
    }

    // Active as the world's own search sees it: the object and all above it switched on, and not destroyed.
    private void Walk(SceneObject obj, bool parentActive)
    {
        bool active = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            foreach (var b in Matching(c.GetType()))
            {
                b.All.Add(c);
                if (active) b.Active.Add(c);
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, active);
    }

    private Bucket[] Matching(Type type)
    {
        if (_byComponentType.TryGetValue(type, out var m)) return m;
        _matching.Clear();
        foreach (var b in _bucketList)
            if (b.Kind.IsAssignableFrom(type)) _matching.Add(b);
        m = _matching.ToArray();
        _byComponentType[type] = m;
        return m;
    }

    protected override void SceneUnloaded()
    {
        foreach (var b in _bucketList) b.Clear();
        _nextWalk = float.NegativeInfinity;
    }

    private sealed class Bucket(Type kind)
    {
        public readonly Type Kind = kind;
        public readonly List<Component> All = new();
        public readonly List<Component> Active = new();

        public void Clear()
        {
            All.Clear();
            Active.Clear();
        }
    }
}
