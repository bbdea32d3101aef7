using System.Runtime;

namespace Hexisle;

/// <summary>
/// Keeps the garbage collector out of the start. Starting allocates about 30 MB that mostly lives for the whole
/// run (level data, meshes, the first scenes); a collection in the middle of that copies all of it, 10 to 40 ms
/// on the main thread, once or twice, in the frames that build and first show the island. The start runs
/// instead in a region without collections of <see cref="BudgetBytes"/>; it ends by itself once that much more
/// has been allocated (the first collection then comes as any other), or with the first collection asked for.
/// Steady frames allocate next to nothing, so a window run may go a long while before that happens.
/// </summary>
public static class StartupCollections
{
    public const long BudgetBytes = 64L * 1024 * 1024;

    /// <summary>Starts the region; false when the runtime cannot give it (the run goes on with collections as usual).</summary>
    public static bool Hold()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return false;
        try { return GC.TryStartNoGCRegion(BudgetBytes); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { return false; }
    }
}
