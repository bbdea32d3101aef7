using System.Globalization;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Physics;

/// <summary>
/// One hex of land: locked, unlocked (its delivery points on the neighbouring tiles are shown) or bought
/// (its ground collider is on). Its build site buys it; buying raises the tile's postfix groups, which opens
/// the tiles whose prefix groups reach their number.
/// </summary>
public class Tile : Component
{
    public enum TileState
    {
        Locked = 0,
        Unlocked = 1,
        Bought = 2,
    }

    public const string UnlockParameter = "Unlock";
    public const string CollectorSavePrefix = "multi_res_collector_";

    internal SceneObject? _fakeHex;
    internal Transform? _hexParent;
    internal Transform? _collectorParent;
    internal IAnimatorView? _animator;
    internal HexPrismCollider? _hexMeshCollider;
    [AllowedRange(0, 4095)] internal int _dbIndex;
    internal TileState _defaultState = TileState.Locked;
    internal string _code = "";
    internal ParsedTileData _data;
    internal SceneObject?[] _debugColoredTiles = [];
    internal float _sphereRadius = 2f;
    internal int _tileLayer;
    internal List<Tile> _nearbyTiles = new();
    internal Transform?[] _triggerTransformPoints = [];
    internal List<MultiResourceCollectorTriggerDetector?> _spawnedTriggers = new();
    internal MultiResourceCollector? _multiResourceCollector;
    internal Template? _multiResourceCollectorTemplate;
    internal Template? _triggerToInstantiate;

    private TileState _currentState = TileState.Locked;

    /// <summary>Set by the tile database when the tile's index is unusable (shared or negative).</summary>
    internal bool _rejected;

    private readonly List<char> _listenedGroups = new();
    private Action? _resolveListener;
    private MultiResourceCollector? _buyingCollector;

    public TileState CurrentState
    {
        get => _currentState;
        private set
        {
            _currentState = value;
            for (int i = 0; i < _debugColoredTiles.Length; i++)
            {
                var o = _debugColoredTiles[i];
                if (o != null && !o.IsDestroyed) o.SetActive(i == (int)value);
            }
        }
    }

    public ParsedTileData Data => _data;
    public int DbIndex => _dbIndex;
    public TileState DefaultState => _defaultState;
    public MultiResourceCollector? MultiResourceCollector => _multiResourceCollector;
    public IReadOnlyList<Transform?> TriggerTransformPoints => _triggerTransformPoints;
    public Template? TriggerToInstantiate => _triggerToInstantiate;

    /// <summary>This tile's delivery points, standing on its neighbours.</summary>
    public IReadOnlyList<MultiResourceCollectorTriggerDetector?> SpawnedTriggers => _spawnedTriggers;

    // ---- play

    protected override void OnStart()
    {
        if (_multiResourceCollector != null && !_multiResourceCollector.IsDestroyed)
        {
            _buyingCollector = _multiResourceCollector;
            _buyingCollector.OnCollectComplete.AddListener(Buy);
        }
        if (_fakeHex != null && !_fakeHex.IsDestroyed) _fakeHex.SetActive(false);
        if (!_data.IsValid || _rejected)
        {
            if (!_data.IsValid)
                TalvoLogger.Error($"Tile '{Name}': its data is not valid (code \"{_code}\"); the tile is switched off.", SceneObject);
            SceneObject.SetActive(false);
            return;
        }

        ResolveState(initial: true);

        // A save taken in the wait between the last item and the completion holds a full site on an
        // unbought tile. The site announces that completion itself a frame on, which buys the tile along with
        // its XP and unlocks; buying here would hide the site first and lose those for good. Only a site that
        // will not announce (its completion already seen) leaves the purchase to be finished here.
        if (_currentState != TileState.Bought && _buyingCollector is { ResourcesCount: > 0 } site && site.IsAllCollected()
            && !site.IsAnnouncingRestoredCompletion)
            Buy();

        if (_currentState == TileState.Bought) return;
        _resolveListener = ResolveStateFromGroups;
        foreach (char prefix in _data.Prefixes ?? [])
        {
            TileDatabase.AddGroupLevelChangeListener(prefix, _resolveListener);
            _listenedGroups.Add(prefix);
        }
    }

    protected override void OnDestroy()
    {
        if (_resolveListener != null)
            foreach (char g in _listenedGroups) TileDatabase.RemoveGroupLevelChangeListener(g, _resolveListener);
        _listenedGroups.Clear();
        _buyingCollector?.OnCollectComplete.RemoveListener(Buy);
        _buyingCollector = null;
    }

    private void ResolveStateFromGroups()
    {
        if (IsDestroyed) return;
        ResolveState();
    }

    public void ResolveState() => ResolveState(initial: false);

    public void ResolveState(bool initial)
    {
        bool bought = _defaultState == TileState.Bought || TileDatabase.IsIndexBought(_dbIndex);
        if (_currentState == TileState.Bought) return;
        if (bought)
        {
            if (!initial) SetUnlockParameter();
            SetColliderEnabled(true);
            DestroyTriggers();
            CurrentState = TileState.Bought;
            return;
        }
        if (_defaultState == TileState.Unlocked || AnyPrefixReached())
        {
            CurrentState = TileState.Unlocked;
            // Open land is not the tile's own yet: its sandbank holds the player up, and workers keep off it.
            SetColliderEnabled(false);
            SetTriggersActive(true);
            return;
        }
        CurrentState = TileState.Locked;
        SetColliderEnabled(false);
        SetTriggersActive(false);
    }

    private bool AnyPrefixReached()
    {
        foreach (char prefix in _data.Prefixes ?? [])
            if (TileDatabase.GetGroupLevel(prefix) >= _data.Number) return true;
        return false;
    }

    /// <summary>Raised after any tile is bought in play (workers look for droppers on the new land).</summary>
    public static event Action<Tile>? AnyTileBought;

    /// <summary>The build site completed: the tile is bought and its postfix groups rise.</summary>
    [Bindable]
    public void Buy()
    {
        SetUnlockParameter();
        DestroyTriggers();
        CurrentState = TileState.Bought;
        SetColliderEnabled(true);
        TileDatabase.SetIndexBought(_dbIndex);
        foreach (char group in _data.Postfixes ?? [])
            TileDatabase.SetGroupLevel(group, _data.Number + 1);
        AnyTileBought?.Invoke(this);
    }

    private void SetUnlockParameter() => _animator?.SetBool(_animator.ParameterId(UnlockParameter), true);

    private void SetColliderEnabled(bool enabled)
    {
        if (_hexMeshCollider != null && !_hexMeshCollider.IsDestroyed) _hexMeshCollider.Enabled = enabled;
    }

    private void DestroyTriggers()
    {
        foreach (var t in _spawnedTriggers)
            if (t != null && !t.IsDestroyed) SceneObject.Destroy(t.SceneObject);
        _spawnedTriggers.Clear();
    }

    private void SetTriggersActive(bool active)
    {
        foreach (var t in _spawnedTriggers)
            if (t != null && !t.IsDestroyed) t.SceneObject.SetActive(active);
    }

    // ---- level building (run while the level is authored)

    /// <summary>Parses <c>_code</c> into the tile's data; an invalid code is reported and leaves the data invalid.</summary>
    public bool ParseCode()
    {
        if (TileCodeParser.TryParse(_code, out _data, out string error)) return true;
        TalvoLogger.Error($"Tile '{Name}': {error}.", SceneObject);
        return false;
    }

    /// <summary>The other tiles whose colliders touch the search sphere.</summary>
    public void FindTiles()
    {
        _nearbyTiles = new List<Tile>();
        var hits = new Collider[64];
        int n;
        while ((n = Physics.OverlapSphere(Transform.Position, _sphereRadius, hits)) == hits.Length) hits = new Collider[hits.Length * 2];
        for (int i = 0; i < n; i++)
        {
            var tile = hits[i].SceneObject.GetComponent<Tile>();
            if (tile != null && tile != this && !_nearbyTiles.Contains(tile)) _nearbyTiles.Add(tile);
        }
    }

    /// <summary>Of the hexagon's active descendants, the one nearest to <paramref name="center"/>; the first found wins a tie.</summary>
    public static Transform? FindClosestTransformPoint(Vector3 center, Transform hexagon)
    {
        ArgumentNullException.ThrowIfNull(hexagon);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        Visit(hexagon);
        return best;

        void Visit(Transform parent)
        {
            foreach (var child in parent.Children)
            {
                if (!child.SceneObject.ActiveInHierarchy) continue;
                float d = Vector3.Distance(center, child.Position);
                if (d < bestDistance)
                {
                    best = child;
                    bestDistance = d;
                }
                Visit(child);
            }
        }
    }

    /// <summary>Places a delivery point of this tile on each neighbour, at the neighbour's border point nearest to this tile.</summary>
    public void SpawnTriggers()
    {
        foreach (var t in _spawnedTriggers)
            if (t != null && !t.IsDestroyed) SceneObject.DestroyNow(t.SceneObject);
        _spawnedTriggers.Clear();
        if (_triggerToInstantiate == null)
        {
            TalvoLogger.Error($"Tile '{Name}': _triggerToInstantiate is not set; no delivery points were placed.", SceneObject);
            return;
        }
        foreach (var neighbour in _nearbyTiles)
        {
            if (neighbour == null || neighbour.IsDestroyed) continue;
            var point = neighbour.ClosestBorderPoint(Transform.Position);
            if (point == null)
            {
                TalvoLogger.Warning($"Tile '{Name}': the neighbour '{neighbour.Name}' has no border point; no delivery point was placed on it.", SceneObject);
                continue;
            }
            var obj = _triggerToInstantiate.Instantiate(point.Position, point.Rotation);
            obj.Transform.SetParent(neighbour._hexParent ?? neighbour.Transform, keepWorldPose: true);
            var detector = obj.GetComponent<MultiResourceCollectorTriggerDetector>();
            if (detector == null)
            {
                TalvoLogger.Error($"Tile '{Name}': the delivery point template '{_triggerToInstantiate.AssetId}' has no MultiResourceCollectorTriggerDetector on its root.", SceneObject);
                SceneObject.DestroyNow(obj);
                continue;
            }
            _spawnedTriggers.Add(detector);
        }
    }

    // The listed border points when there are any, else any active descendant of the tile.
    private Transform? ClosestBorderPoint(Vector3 center)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var p in _triggerTransformPoints)
        {
            if (p == null || p.SceneObject.IsDestroyed || !p.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(center, p.Position);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best ?? FindClosestTransformPoint(center, Transform);
    }

    public void SpawnMultiResourceCollector()
    {
        if (_multiResourceCollector != null && !_multiResourceCollector.IsDestroyed) return;
        if (_multiResourceCollectorTemplate == null)
        {
            TalvoLogger.Error($"Tile '{Name}': _multiResourceCollectorTemplate is not set; no build site was made.", SceneObject);
            return;
        }
        var obj = _multiResourceCollectorTemplate.Instantiate(_collectorParent ?? Transform);
        _multiResourceCollector = obj.GetComponent<MultiResourceCollector>();
        if (_multiResourceCollector == null)
        {
            TalvoLogger.Error($"Tile '{Name}': the build site template '{_multiResourceCollectorTemplate.AssetId}' has no MultiResourceCollector on its root.", SceneObject);
            SceneObject.DestroyNow(obj);
        }
    }

    public void SetCollectorOnTriggers()
    {
        foreach (var t in _spawnedTriggers)
            if (t != null) t.Collector = _multiResourceCollector;
    }

    public void ChangeSaveSystemID()
    {
        if (_multiResourceCollector != null)
            _multiResourceCollector.SaveSystemID = CollectorSavePrefix + _dbIndex.ToString(CultureInfo.InvariantCulture);
    }

    public void RemoveAllTriggers()
    {
        foreach (var t in _spawnedTriggers)
            if (t != null && !t.IsDestroyed) SceneObject.DestroyNow(t.SceneObject);
        _spawnedTriggers.Clear();
        if (_multiResourceCollector != null && !_multiResourceCollector.IsDestroyed) SceneObject.DestroyNow(_multiResourceCollector.SceneObject);
        _multiResourceCollector = null;
    }
}
