using Hexisle.Platform.Physics;

/// <summary>Overlap queries into one shared buffer, so striking allocates nothing per query.</summary>
public static class CastUtilities
{
    public const int MAX_HITS = 128;

    internal static readonly Collider[] _generatedHits = new Collider[MAX_HITS];

    /// <summary>Colliders on <paramref name="layer"/> touching a sphere; the view is valid until the next query.</summary>
    public static ReadOnlySpan<Collider> GenerateCast(Vector3 castCenter, float radius, int layer)
    {
        Array.Clear(_generatedHits);
        int found = Physics.OverlapSphere(castCenter, radius, _generatedHits, layer);
        return new ReadOnlySpan<Collider>(_generatedHits, 0, found);
    }

    /// <summary>Colliders on <paramref name="layer"/> touching an unrotated box of half-extents <paramref name="size"/>; valid until the next query.</summary>
    public static ReadOnlySpan<Collider> GenerateBoxCast(Vector3 castCenter, Vector3 size, int layer)
    {
        Array.Clear(_generatedHits);
        int found = Physics.OverlapBox(castCenter, size, _generatedHits, layer);
        return new ReadOnlySpan<Collider>(_generatedHits, 0, found);
    }
}
