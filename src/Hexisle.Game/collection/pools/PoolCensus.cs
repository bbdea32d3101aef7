/// <summary>A component that owns object pools and can tell how many of their objects are out and idle.</summary>
public interface IPoolOwner
{
    /// <summary>Adds one entry per pool it owns.</summary>
    void CountPools(List<PoolCount> into);
}

/// <summary>One pool's objects: out (handed out), idle (in the pool) and the most idle ones it keeps.</summary>
public readonly record struct PoolCount(string Name, int Out, int Idle, int MaxIdle)
{
    /// <summary>Idle ones above the cap or a negative count mean the pool's bookkeeping went wrong.</summary>
    public bool InRange => Out >= 0 && Idle >= 0 && Idle <= MaxIdle;
}

/// <summary>Every pool of the live scenes, for the run report.</summary>
public static class PoolCensus
{
    public static List<PoolCount> Take(World world)
    {
        var owners = world.FindAll<IPoolOwner>(includeInactive: true);
        var counts = new List<PoolCount>();
        foreach (var owner in owners) owner.CountPools(counts);
        return counts;
    }
}
