using System.Numerics;

namespace Hexisle.Platform.Physics;

/// <summary>
/// A uniform grid of cubic cells hashed into a fixed table of buckets. Colliders are listed in every cell
/// their bounds touch; those spanning too many cells go in a short list that every lookup checks.
/// Cells that hash to the same bucket share it, so lookups still test bounds.
/// </summary>
internal sealed class SpatialHash
{
    private const int MaxCellsPerProxy = 64;
    private const int CellClamp = 1 << 20;

    // A bucket keeps its list once made, emptied or not, so a scene in motion stops allocating.
    private List<ColliderProxy>?[] _buckets;
    public readonly List<ColliderProxy> Oversized = new();
    private float _invCell;

    public SpatialHash(float cellSize, int buckets)
    {
        _invCell = 1f / cellSize;
        _buckets = new List<ColliderProxy>?[buckets];
    }

    public int Count { get; private set; }
    public int BucketCount => _buckets.Length;

    public int Cell(float v)
    {
        float f = MathF.Floor(v * _invCell);
        if (f > CellClamp) return CellClamp;
        if (f < -CellClamp || float.IsNaN(f)) return -CellClamp;
        return (int)f;
    }

    private int Bucket(int x, int y, int z)
        => (int)(((uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791)) & (uint)(_buckets.Length - 1));

    public List<ColliderProxy>? BucketAt(int x, int y, int z) => _buckets[Bucket(x, y, z)];

    /// <summary>Puts a proxy in (or moves it within) this grid; nothing happens when its cells are unchanged.</summary>
    public void Place(ColliderProxy p)
    {
        int x0 = Cell(p.Min.X), y0 = Cell(p.Min.Y), z0 = Cell(p.Min.Z);
        int x1 = Cell(p.Max.X), y1 = Cell(p.Max.Y), z1 = Cell(p.Max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        bool oversized = cells > MaxCellsPerProxy;
        if (p.Grid == this)
        {
            if (oversized && p.Oversized) return;
            if (!oversized && !p.Oversized && x0 == p.X0 && y0 == p.Y0 && z0 == p.Z0 && x1 == p.X1 && y1 == p.Y1 && z1 == p.Z1) return;
            Remove(p);
        }
        else p.Grid?.Remove(p);
        p.Grid = this;
        Count++;
        p.Oversized = oversized;
        p.X0 = x0; p.Y0 = y0; p.Z0 = z0; p.X1 = x1; p.Y1 = y1; p.Z1 = z1;
        if (oversized) { Oversized.Add(p); return; }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            int b = Bucket(x, y, z);
            var bucket = _buckets[b] ??= new List<ColliderProxy>(4);
            bucket.Add(p);
        }
    }

    public void Remove(ColliderProxy p)
    {
        if (p.Grid != this) return;
        p.Grid = null;
        Count--;
        if (p.Oversized) { Oversized.Remove(p); return; }
        for (int x = p.X0; x <= p.X1; x++)
        for (int y = p.Y0; y <= p.Y1; y++)
        for (int z = p.Z0; z <= p.Z1; z++)
        {
            int b = Bucket(x, y, z);
            var bucket = _buckets[b]!;
            int i = bucket.IndexOf(p);
            int last = bucket.Count - 1;
            bucket[i] = bucket[last];
            bucket.RemoveAt(last);
        }
    }

    /// <summary>Empties the grid and sets a new cell size and table size; the caller places everything again.</summary>
    public void Reset(float cellSize, int buckets)
    {
        foreach (var list in _buckets)
        {
            if (list == null) continue;
            foreach (var p in list) p.Grid = null;
            list.Clear();
        }
        foreach (var p in Oversized) p.Grid = null;
        Oversized.Clear();
        Count = 0;
        _invCell = 1f / cellSize;
        if (buckets != _buckets.Length) _buckets = new List<ColliderProxy>?[buckets];
    }

    /// <summary>Adds each proxy of this grid whose bounds touch the box, once (by the stamp).</summary>
    public void Gather(Vector3 min, Vector3 max, List<ColliderProxy> into, int stamp, List<ColliderProxy> all)
    {
        if (Count == 0) return;
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > Count + 64)
        {
            // A box wider than the crowd: looking at every member is cheaper than walking empty cells.
            foreach (var p in all)
                if (p.Grid == this && p.QueryStamp != stamp && p.Overlaps(min, max)) { p.QueryStamp = stamp; into.Add(p); }
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            var bucket = _buckets[Bucket(x, y, z)];
            if (bucket == null) continue;
            for (int i = 0; i < bucket.Count; i++)
            {
                var p = bucket[i];
                if (p.QueryStamp == stamp) continue;
                p.QueryStamp = stamp;
                if (p.Overlaps(min, max)) into.Add(p);
            }
        }
        for (int i = 0; i < Oversized.Count; i++)
        {
            var p = Oversized[i];
            if (p.QueryStamp == stamp) continue;
            p.QueryStamp = stamp;
            if (p.Overlaps(min, max)) into.Add(p);
        }
    }
}
