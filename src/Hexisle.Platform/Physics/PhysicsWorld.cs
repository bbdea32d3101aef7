using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexisle.Platform.Physics;

/// <summary>What the world keeps about one collider: its last fitted shape, bounds and grid cells.</summary>
internal sealed class ColliderProxy
{
    public readonly Collider Collider;
    public readonly Transform Transform;
    public readonly SceneObject Owner;
    public readonly int Id;
    public readonly long Sequence;

    public bool Registered;
    public int Index;
    public WorldShape Shape;
    public Vector3 Min, Max;
    public int TransformVersion, ShapeVersion, Layer;
    public bool IsTrigger, Empty;
    /// <summary>Whether this proxy is in the world's trigger count.</summary>
    public bool CountedAsTrigger;
    public int Mask;

    public SpatialHash? Grid;
    public bool Oversized;
    public int X0, Y0, Z0, X1, Y1, Z1;

    public bool PairDirty;
    public int QueryStamp, ProcessedStamp, PairCount;

    public ColliderProxy(Collider c, int id)
    {
        Collider = c;
        Transform = c.Transform;
        Owner = c.SceneObject;
        Id = id;
        Sequence = c.Sequence;
    }

    public bool Overlaps(Vector3 min, Vector3 max)
        => Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}

/// <summary>A first hit of a ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The physics of one world: colliders in a uniform hash grid, trigger contacts raised during the physics step,
/// overlap and ray queries. Only colliders that moved, resized or changed layer since the last step are
/// looked at again, so resting colliders cost one version check per step.
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    private readonly List<ColliderProxy> _proxies = new();
    private readonly List<ColliderProxy> _dirty = new();
    private readonly List<ColliderProxy> _candidates = new();
    private readonly List<ColliderProxy> _hits = new();
    private readonly SpatialHash _bodyGrid = new(4f, 256);
    private readonly SpatialHash _triggerGrid = new(4f, 256);

    private Pair[] _pairs = new Pair[64];
    private int _pairCount;
    private readonly Dictionary<long, int> _pairIndex = new();

    private List<TriggerEvent> _events = new();
    private List<TriggerEvent> _delivering = new();
    private readonly List<Component> _callScratch = new();

    private float _cellSize = 4f;
    private readonly int[] _solidVersion = new int[32];
    private int _nextId;
    private int _queryStamp;
    private int _stepStamp;
    private int _triggerCount;
    private Vector3 _gridMin, _gridMax;
    private bool _gridEmpty = true;

    private struct Pair
    {
        public ColliderProxy A, B;
        public int Stamp;
    }

    private readonly struct TriggerEvent
    {
        public readonly Collider Trigger, Other;
        public readonly bool Enter;
        public TriggerEvent(Collider trigger, Collider other, bool enter) { Trigger = trigger; Other = other; Enter = enter; }
    }

    // Cached delegates: sorting a span with them allocates nothing.
    private static readonly Comparison<TriggerEvent> EventOrder = static (a, b) =>
    {
        if (a.Enter != b.Enter) return a.Enter ? 1 : -1;
        int c = a.Trigger.Sequence.CompareTo(b.Trigger.Sequence);
        return c != 0 ? c : a.Other.Sequence.CompareTo(b.Other.Sequence);
    };

    private static readonly Comparison<ColliderProxy> BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether two triggers that see each other's layers raise enter and exit (on both sides).</summary>
    public bool TriggersDetectTriggers { get; set; } = true;

    /// <summary>Queries refit moved colliders first; off, they see the world as of the last step or sync.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Edge of a grid cell in world units; changing it rebuilds the grid.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A cell size is positive.");
            _cellSize = value;
            Rebuild();
        }
    }

    public int ColliderCount => _proxies.Count;

    /// <summary>Trigger pairs currently touching.</summary>
    public int ContactCount => _pairCount;

    // ---- registration

    internal void Register(Collider c)
    {
        var p = c.Proxy ??= new ColliderProxy(c, ++_nextId);
        if (p.Registered) return;
        p.Registered = true;
        p.Index = _proxies.Count;
        _proxies.Add(p);
        Refit(p);
    }

    internal void Unregister(Collider c)
    {
        var p = c.Proxy;
        if (p == null || !p.Registered) return;
        p.Registered = false;
        if (p.CountedAsTrigger) { p.CountedAsTrigger = false; _triggerCount--; }
        RemoveFromGrid(p);
        int last = _proxies.Count - 1;
        var moved = _proxies[last];
        _proxies[p.Index] = moved;
        moved.Index = p.Index;
        _proxies.RemoveAt(last);
        BumpSolid(p);
        if (p.PairCount > 0)
        {
            for (int i = _pairCount - 1; i >= 0; i--)
            {
                ref Pair pair = ref _pairs[i];
                if (pair.A != p && pair.B != p) continue;
                _events.Add(new TriggerEvent(pair.A.Collider, pair.B.Collider, false));
                RemovePairAt(i);
            }
        }
    }

    // Solid colliders other than character controllers count as ground for navigation.
    private void BumpSolid(ColliderProxy p)
    {
        if (!p.IsTrigger && p.Collider is not CharacterController) _solidVersion[p.Layer]++;
    }

    /// <summary>Grows whenever a solid collider (not a character controller) on one of the layers appears, leaves, moves or resizes.</summary>
    public int SolidVersion(int layerMask)
    {
        int v = 0;
        for (int i = 0; i < 32; i++)
            if ((layerMask & (1 << i)) != 0) v += _solidVersion[i];
        return v;
    }

    /// <summary>The solid colliders (not character controllers) on the layers, in creation order.</summary>
    public void GetSolidColliders(int layerMask, List<Collider> into)
    {
        int start = into.Count;
        foreach (var p in _proxies)
            if (!p.IsTrigger && !p.Empty && p.Collider is not CharacterController && (layerMask & (1 << p.Layer)) != 0) into.Add(p.Collider);
        into.Sort(start, into.Count - start, Comparer<Collider>.Create(static (a, b) => a.Sequence.CompareTo(b.Sequence)));
    }

    // ---- keeping the grid in step with the transforms

    /// <summary>Refits every collider whose transform, size or layer changed since it was last seen.</summary>
    public void SyncTransforms()
    {
        RefitChanged();
        FitGridBounds();
    }

    // Queries run this first, several times a frame on a big island: a pass over the proxies and nothing more. The
    // grid's bounds only grow here (a ray walks them, so wider is still right); the step shrinks them again.
    internal void RefitChanged()
    {
        var list = _proxies;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Transform.Version != p.TransformVersion || p.Collider.ShapeVersion != p.ShapeVersion || p.Owner.Layer != p.Layer)
                Refit(p);
        }
    }

    private void FitGridBounds()
    {
        bool empty = true;
        Vector3 min = default, max = default;
        var list = _proxies;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Oversized) continue;
            if (empty) { min = p.Min; max = p.Max; empty = false; }
            else { min = Vector3.Min(min, p.Min); max = Vector3.Max(max, p.Max); }
        }
        _gridEmpty = empty;
        _gridMin = min;
        _gridMax = max;
    }

    private void Refit(ColliderProxy p)
    {
        var c = p.Collider;
        if (p.Grid != null) BumpSolid(p);
        p.TransformVersion = p.Transform.Version;
        p.ShapeVersion = c.ShapeVersion;
        p.Layer = p.Owner.Layer;
        p.IsTrigger = c.IsTrigger;
        if (p.IsTrigger != p.CountedAsTrigger) { p.CountedAsTrigger = p.IsTrigger; _triggerCount += p.IsTrigger ? 1 : -1; }
        p.Mask = c.Mask;
        p.Empty = c.IsEmptyShape;
        c.BuildShape(out p.Shape);
        p.Shape.Bounds(out p.Min, out p.Max);
        PlaceInGrid(p);
        BumpSolid(p);
        if (!p.Oversized)
        {
            if (_gridEmpty) { _gridMin = p.Min; _gridMax = p.Max; _gridEmpty = false; }
            else { _gridMin = Vector3.Min(_gridMin, p.Min); _gridMax = Vector3.Max(_gridMax, p.Max); }
        }
        if (!p.PairDirty) { p.PairDirty = true; _dirty.Add(p); }
    }

    private void PlaceInGrid(ColliderProxy p)
    {
        var grid = p.IsTrigger ? _triggerGrid : _bodyGrid;
        grid.Place(p);
        if (grid.Count > grid.BucketCount / 2) Rebuild();
    }

    private static void RemoveFromGrid(ColliderProxy p) => p.Grid?.Remove(p);

    private void Rebuild()
    {
        int triggers = 0;
        foreach (var p in _proxies) if (p.Grid == _triggerGrid) triggers++;
        _bodyGrid.Reset(_cellSize, TableSize(_proxies.Count - triggers));
        _triggerGrid.Reset(_cellSize, TableSize(triggers));
        foreach (var p in _proxies) (p.IsTrigger ? _triggerGrid : _bodyGrid).Place(p);
    }

    // Four buckets per collider keeps most buckets to one cell's worth.
    private static int TableSize(int count) => (int)Math.Max(256, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count) * 4));

    /// <summary>Every registered collider whose bounds touch the box, each once, from both grids.</summary>
    private void Gather(Vector3 min, Vector3 max, List<ColliderProxy> into)
    {
        int stamp = ++_queryStamp;
        _bodyGrid.Gather(min, max, into, stamp, _proxies);
        _triggerGrid.Gather(min, max, into, stamp, _proxies);
    }

    // ---- the step: trigger contacts

    protected internal override void PhysicsStep() => Simulate();

    /// <summary>Refits what moved, finds trigger contacts that began or ended, and raises them.</summary>
    internal void Simulate()
    {
        SyncTransforms();
        int stamp = ++_stepStamp;
        if (_triggerCount > 0 || _pairCount > 0)
        {
            FindContacts(stamp);
            for (int i = _pairCount - 1; i >= 0; i--)
            {
                ref Pair pair = ref _pairs[i];
                if (pair.Stamp == stamp || !(pair.A.PairDirty || pair.B.PairDirty)) continue;
                _events.Add(new TriggerEvent(pair.A.Collider, pair.B.Collider, false));
                RemovePairAt(i);
            }
        }
        for (int i = 0; i < _dirty.Count; i++) _dirty[i].PairDirty = false;
        _dirty.Clear();
        Deliver();
    }

    /// <summary>
    /// Tests again every pair with a side that changed: moved triggers against everything near them, then the
    /// moved solid colliders against the triggers that stood still, from whichever side has fewer to look up.
    /// </summary>
    private void FindContacts(int stamp)
    {
        int dirtyBodies = 0;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var p = _dirty[i];
            if (!p.Registered) continue;
            if (!p.IsTrigger) { dirtyBodies++; continue; }
            p.ProcessedStamp = stamp;
            if (p.Empty) continue;
            Gather(p.Min, p.Max, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var o = _candidates[k];
                if (o == p || (o.IsTrigger && o.ProcessedStamp == stamp)) continue;
                TestPair(p, o, stamp);
            }
            _candidates.Clear();
        }
        if (dirtyBodies == 0 || _triggerCount == 0) return;

        if (dirtyBodies <= _triggerCount)
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var p = _dirty[i];
                if (!p.Registered || p.IsTrigger || p.Empty) continue;
                _triggerGrid.Gather(p.Min, p.Max, _candidates, ++_queryStamp, _proxies);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    var t = _candidates[k];
                    if (t.ProcessedStamp != stamp) TestPair(t, p, stamp);
                }
                _candidates.Clear();
            }
            return;
        }
        // Many solid colliders moved: each resting trigger looks around itself once instead.
        for (int i = 0; i < _proxies.Count; i++)
        {
            var t = _proxies[i];
            if (!t.IsTrigger || t.ProcessedStamp == stamp || t.Empty) continue;
            _bodyGrid.Gather(t.Min, t.Max, _candidates, ++_queryStamp, _proxies);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var b = _candidates[k];
                if (b.PairDirty) TestPair(t, b, stamp);
            }
            _candidates.Clear();
        }
    }

    private void TestPair(ColliderProxy p, ColliderProxy o, int stamp)
    {
        if (!CanPair(p, o) || ReferenceEquals(p.Collider.SceneObjectOrNull, o.Collider.SceneObjectOrNull)) return;
        if (p.Overlaps(o.Min, o.Max) && Geometry.Overlap(p.Shape, o.Shape)) Touch(p, o, stamp);
    }

    private bool CanPair(ColliderProxy p, ColliderProxy o)
    {
        if (p.Empty || o.Empty) return false;
        if (p.IsTrigger)
        {
            if (o.IsTrigger)
                return TriggersDetectTriggers && (p.Mask & (1 << o.Layer)) != 0 && (o.Mask & (1 << p.Layer)) != 0;
            return (p.Mask & (1 << o.Layer)) != 0;
        }
        return o.IsTrigger && (o.Mask & (1 << p.Layer)) != 0;
    }

    private static long Key(ColliderProxy a, ColliderProxy b)
        => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Touch(ColliderProxy p, ColliderProxy o, int stamp)
    {
        long key = Key(p, o);
        if (_pairIndex.TryGetValue(key, out int index)) { _pairs[index].Stamp = stamp; return; }
        // The trigger leads the pair; of two triggers, the older one.
        bool pLeads = p.IsTrigger && (!o.IsTrigger || p.Sequence < o.Sequence);
        var a = pLeads ? p : o;
        var b = pLeads ? o : p;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount] = new Pair { A = a, B = b, Stamp = stamp };
        _pairIndex[key] = _pairCount++;
        a.PairCount++;
        b.PairCount++;
        _events.Add(new TriggerEvent(a.Collider, b.Collider, true));
    }

    private void RemovePairAt(int i)
    {
        ref Pair pair = ref _pairs[i];
        pair.A.PairCount--;
        pair.B.PairCount--;
        _pairIndex.Remove(Key(pair.A, pair.B));
        int last = --_pairCount;
        if (i != last)
        {
            _pairs[i] = _pairs[last];
            _pairIndex[Key(_pairs[i].A, _pairs[i].B)] = i;
        }
        _pairs[last] = default;
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        CollectionsMarshal.AsSpan(_delivering).Sort(EventOrder);
        for (int i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            Call(e.Trigger.SceneObjectOrNull, e.Other, e.Enter);
            Call(e.Other.SceneObjectOrNull, e.Trigger, e.Enter);
        }
        _delivering.Clear();
    }

    private void Call(SceneObject? obj, Collider other, bool enter)
    {
        if (obj == null || obj.IsDestroyed) return;
        var comps = obj.Components;
        int start = _callScratch.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Kind.HasTrigger && c.Live && !c.IsDestroyed) _callScratch.Add(c);
        }
        int end = _callScratch.Count;
        for (int i = start; i < end; i++)
        {
            var c = _callScratch[i];
            if (!c.Live || c.IsDestroyed) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.{(enter ? "trigger enter" : "trigger exit")}", obj);
            }
        }
        _callScratch.RemoveRange(start, end - start);
    }

    // ---- queries

    /// <summary>
    /// Colliders touching a sphere whose layer is in the mask, written into the buffer in creation order.
    /// Returns how many were written: at most the buffer's length.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = true)
        => Overlap(WorldShape.Sphere(center, MathF.Max(0f, radius)), results, layerMask, includeTriggers);

    /// <summary>Colliders touching an axis-aligned box given by its centre and half extents; as <see cref="OverlapSphere"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Span<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = true)
        => Overlap(WorldShape.Box(center, Quaternion.Identity, Vector3.Abs(halfExtents)), results, layerMask, includeTriggers);

    private int Overlap(in WorldShape shape, Span<Collider> results, int layerMask, bool includeTriggers)
    {
        if (AutoSyncTransforms) RefitChanged();
        shape.Bounds(out var min, out var max);
        Gather(min, max, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (p.Empty || (layerMask & (1 << p.Layer)) == 0 || (p.IsTrigger && !includeTriggers)) continue;
            if (Geometry.Overlap(shape, p.Shape)) _hits.Add(p);
        }
        _candidates.Clear();
        if (_hits.Count > 1) CollectionsMarshal.AsSpan(_hits).Sort(BySequence);
        int n = Math.Min(_hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i].Collider;
        _hits.Clear();
        return n;
    }

    /// <summary>First collider hit by a ray, by layer mask. A ray that starts inside a collider does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0f)) return false;
        Vector3 dir = direction / len;
        if (AutoSyncTransforms) RefitChanged();
        var ray = RayState.Start(origin, dir, maxDistance, layerMask, includeTriggers);
        int stamp = ++_queryStamp;
        for (int i = 0; i < _bodyGrid.Oversized.Count; i++) TestRay(_bodyGrid.Oversized[i], ref ray, stamp);
        for (int i = 0; i < _triggerGrid.Oversized.Count; i++) TestRay(_triggerGrid.Oversized[i], ref ray, stamp);
        if (!_gridEmpty && Geometry.RayAabb(origin, ray.InvDir, _gridMin, _gridMax, maxDistance, out float t0, out float t1))
            WalkCells(ref ray, t0, t1, stamp);
        return ray.Result(out hit);
    }

    /// <summary>
    /// Gathers, for each square column of a grid on the ground plane, the solid colliders on the layers whose bounds
    /// come within <paramref name="margin"/> of the column's centre, in creation order: rays straight down through
    /// the centres (<see cref="CastDown"/>) and boxes around them (<see cref="OverlapBoxIn"/>) then test those alone
    /// instead of walking the hash. For thousands of queries over ground that stands still between them (a
    /// navigation grid); a collider that moves afterwards needs a new call.
    /// </summary>
    internal void GatherColumns(ColumnColliders columns, Vector2 origin, float cellSize, int width, int depth, int layerMask, float margin)
    {
        RefitChanged();
        columns.Reset(origin, cellSize, width, depth, layerMask, margin);
        _candidates.Clear();
        foreach (var p in _proxies)
            if (!p.IsTrigger && !p.Empty && (layerMask & (1 << p.Layer)) != 0) _candidates.Add(p);
        CollectionsMarshal.AsSpan(_candidates).Sort(BySequence);
        columns.Fill(_candidates);
        _candidates.Clear();
    }

    /// <summary>One ray straight down from a column's centre: what <see cref="Raycast"/> finds with triggers left out.</summary>
    internal static bool CastDown(ColumnColliders columns, int column, float fromY, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        var c = columns.Centre(column);
        var ray = RayState.Start(new Vector3(c.X, fromY, c.Y), -Vector3.UnitY, maxDistance, columns.Mask, triggers: false);
        foreach (var p in columns.At(column)) TestRay(p, ref ray);
        return ray.Result(out hit);
    }

    /// <summary>
    /// What <see cref="OverlapBox"/> finds with triggers left out, for a box whose footprint stays within the
    /// columns' margin of the column's centre.
    /// </summary>
    internal static int OverlapBoxIn(ColumnColliders columns, int column, Vector3 center, Vector3 halfExtents, Span<Collider> results, int layerMask)
    {
        var shape = WorldShape.Box(center, Quaternion.Identity, Vector3.Abs(halfExtents));
        shape.Bounds(out var min, out var max);
        int n = 0;
        // Already in creation order: the first found are the ones a sorted query keeps.
        foreach (var p in columns.At(column))
        {
            if (n == results.Length) break;
            if ((layerMask & (1 << p.Layer)) == 0 || !p.Overlaps(min, max)) continue;
            if (Geometry.Overlap(shape, p.Shape)) results[n++] = p.Collider;
        }
        return n;
    }

    private struct RayState
    {
        public Vector3 Origin, Dir, InvDir, Normal;
        public float Best;
        public int Mask;
        public bool Triggers;
        public ColliderProxy? Hit;

        /// <param name="dir">Of unit length.</param>
        public static RayState Start(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers) => new()
        {
            Origin = origin, Dir = dir, InvDir = new Vector3(Inv(dir.X), Inv(dir.Y), Inv(dir.Z)),
            Best = maxDistance, Mask = mask, Triggers = triggers,
        };

        /// <summary>The nearest hit the tests kept, if any.</summary>
        public readonly bool Result(out RaycastHit hit)
        {
            hit = Hit == null ? default : new RaycastHit(Hit.Collider, Origin + Dir * Best, Normal, Best);
            return Hit != null;
        }
    }

    private static float Inv(float d) => MathF.Abs(d) < 1e-12f ? MathF.CopySign(1e30f, d) : 1f / d;

    private void WalkCells(ref RayState ray, float t0, float t1, int stamp)
    {
        Vector3 o = ray.Origin, d = ray.Dir;
        Vector3 start = o + d * t0;
        int x = _bodyGrid.Cell(start.X), y = _bodyGrid.Cell(start.Y), z = _bodyGrid.Cell(start.Z);
        int sx = d.X > 0f ? 1 : -1, sy = d.Y > 0f ? 1 : -1, sz = d.Z > 0f ? 1 : -1;
        float tmx = NextBoundary(x, sx, o.X, ray.InvDir.X), tmy = NextBoundary(y, sy, o.Y, ray.InvDir.Y), tmz = NextBoundary(z, sz, o.Z, ray.InvDir.Z);
        float dx = MathF.Abs(_cellSize * ray.InvDir.X), dy = MathF.Abs(_cellSize * ray.InvDir.Y), dz = MathF.Abs(_cellSize * ray.InvDir.Z);
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            var bucket = _bodyGrid.BucketAt(x, y, z);
            if (bucket != null)
                for (int i = 0; i < bucket.Count; i++) TestRay(bucket[i], ref ray, stamp);
            bucket = _triggerGrid.BucketAt(x, y, z);
            if (bucket != null)
                for (int i = 0; i < bucket.Count; i++) TestRay(bucket[i], ref ray, stamp);
            float next = MathF.Min(tmx, MathF.Min(tmy, tmz));
            if (ray.Best <= next || next > t1) return;
            if (tmx <= tmy && tmx <= tmz) { x += sx; tmx += dx; }
            else if (tmy <= tmz) { y += sy; tmy += dy; }
            else { z += sz; tmz += dz; }
        }
    }

    private float NextBoundary(int cell, int step, float origin, float inv)
    {
        float boundary = (cell + (step > 0 ? 1 : 0)) * _cellSize;
        float t = (boundary - origin) * inv;
        return float.IsNaN(t) ? float.PositiveInfinity : MathF.Abs(t) >= 1e29f ? float.PositiveInfinity : t;
    }

    private static void TestRay(ColliderProxy p, ref RayState ray, int stamp)
    {
        if (p.QueryStamp == stamp) return;
        p.QueryStamp = stamp;
        TestRay(p, ref ray);
    }

    private static void TestRay(ColliderProxy p, ref RayState ray)
    {
        if (p.Empty || (ray.Mask & (1 << p.Layer)) == 0 || (p.IsTrigger && !ray.Triggers)) return;
        if (!Geometry.RayAabb(ray.Origin, ray.InvDir, p.Min, p.Max, ray.Best, out _, out _)) return;
        if (!Geometry.Ray(p.Shape, ray.Origin, ray.Dir, ray.Best, out float t, out var n)) return;
        if (t < ray.Best || (t == ray.Best && ray.Hit != null && p.Sequence < ray.Hit.Sequence))
        {
            ray.Best = t;
            ray.Normal = n;
            ray.Hit = p;
        }
    }

    /// <summary>Non-trigger colliders (other than the mover) whose bounds touch a box, for a character controller.</summary>
    internal void GatherBlockers(Vector3 min, Vector3 max, int mask, Collider self, List<ColliderProxy> into)
    {
        Gather(min, max, _candidates);
        var selfTransform = self.Transform;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (p.IsTrigger || p.Empty || p.Collider == self || (mask & (1 << p.Layer)) == 0) continue;
            if (p.Transform.IsChildOf(selfTransform)) continue;
            into.Add(p);
        }
        _candidates.Clear();
        if (into.Count > 1) CollectionsMarshal.AsSpan(into).Sort(BySequence);
    }

    protected internal override void Detached()
    {
        _bodyGrid.Reset(_cellSize, 256);
        _triggerGrid.Reset(_cellSize, 256);
        foreach (var p in _proxies) { p.Registered = false; p.PairDirty = false; p.PairCount = 0; }
        _proxies.Clear();
        _dirty.Clear();
        Array.Clear(_pairs);
        _pairCount = 0;
        _pairIndex.Clear();
        _events.Clear();
    }
}

/// <summary>Class-level access to the current world's physics.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>The mask bit of one layer.</summary>
    public static int LayerBit(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        return 1 << layer;
    }

    public static PhysicsWorld World => Platform.World.Current.GetSystem<PhysicsWorld>();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
        => World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Span<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
        => World.OverlapBox(center, halfExtents, results, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = true)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static void SyncTransforms() => World.SyncTransforms();
}

/// <summary>The colliders near each column of a grid, for queries straight down (see <see cref="PhysicsWorld.GatherColumns"/>).</summary>
internal sealed class ColumnColliders
{
    private int[] _start = [];
    private int[] _next = [];
    private ColliderProxy[] _items = [];
    private Vector2 _origin;
    private float _cellSize, _margin;
    private int _w, _h;

    public int Mask { get; private set; }

    public void Reset(Vector2 origin, float cellSize, int width, int depth, int mask, float margin)
    {
        _origin = origin;
        _cellSize = cellSize;
        _w = width;
        _h = depth;
        Mask = mask;
        _margin = margin;
        int n = width * depth;
        // Grown by half again at least: a grid that widens tile by tile does not reallocate at every build.
        if (_start.Length < n + 1) _start = new int[Math.Max(n + 1, _start.Length * 3 / 2)];
        else Array.Clear(_start, 0, n + 1);
    }

    public Vector2 Centre(int column) => _origin + new Vector2((column % _w + 0.5f) * _cellSize, (column / _w + 0.5f) * _cellSize);

    public ReadOnlySpan<ColliderProxy> At(int column) => _items.AsSpan(_start[column], _start[column + 1] - _start[column]);

    // Counted first, then placed: one array for every column, in the order given.
    public void Fill(List<ColliderProxy> colliders)
    {
        foreach (var p in colliders)
            if (Covered(p, out int x0, out int x1, out int z0, out int z1))
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _start[z * _w + x + 1]++;
        int n = _w * _h;
        for (int i = 0; i < n; i++) _start[i + 1] += _start[i];
        if (_items.Length < _start[n]) _items = new ColliderProxy[Math.Max(_start[n], _items.Length * 3 / 2)];
        if (_next.Length < n) _next = new int[_start.Length];
        Array.Copy(_start, _next, n);
        foreach (var p in colliders)
            if (Covered(p, out int x0, out int x1, out int z0, out int z1))
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _items[_next[z * _w + x]++] = p;
    }

    /// <summary>Lets go of the colliders once the queries are done (a removed one is not kept alive here).</summary>
    public void Forget() => Array.Clear(_items);

    // The columns whose centres lie within the margin of the collider's bounds, edges included.
    private bool Covered(ColliderProxy p, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Max(0, First(p.Min.X - _margin, _origin.X));
        x1 = Math.Min(_w - 1, Last(p.Max.X + _margin, _origin.X));
        z0 = Math.Max(0, First(p.Min.Z - _margin, _origin.Y));
        z1 = Math.Min(_h - 1, Last(p.Max.Z + _margin, _origin.Y));
        return x0 <= x1 && z0 <= z1;
    }

    // A column is kept a cell early and late: the centre is worked out in floats, and a spare one costs a test.
    private int First(float min, float origin) => (int)MathF.Floor((min - origin) / _cellSize - 0.5f) - 1;
    private int Last(float max, float origin) => (int)MathF.Floor((max - origin) / _cellSize - 0.5f) + 1;
}
