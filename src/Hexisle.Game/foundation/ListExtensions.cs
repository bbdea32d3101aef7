using System.Buffers;

/// <summary>Picking helpers; each returns nothing (the default) for an absent or empty collection.</summary>
public static class ListExtensions
{
    public static T? Random<T>(this IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[Rand.Range(0, list.Count)];
    }

    /// <summary>A uniformly drawn element among those satisfying <paramref name="condition"/> (tested once each).</summary>
    public static T? RandomWhere<T>(this IReadOnlyList<T>? list, Func<T, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (list == null || list.Count == 0) return default;
        int[] matches = ArrayPool<int>.Shared.Rent(list.Count);
        try
        {
            int count = 0;
            for (int i = 0; i < list.Count; i++)
                if (condition(list[i])) matches[count++] = i;
            return count == 0 ? default : list[matches[Rand.Range(0, count)]];
        }
        finally
        {
            ArrayPool<int>.Shared.Return(matches);
        }
    }

    /// <summary>The component whose scene object is nearest; the first one met wins ties. Null entries are skipped.</summary>
    public static T? NearestTo<T>(this IEnumerable<T>? collection, Vector3 targetPosition) where T : Component
        => Nearest(collection, targetPosition, static c => c.Transform.Position);

    public static T? NearestTo<T>(this IEnumerable<T>? collection, Transform targetTransform) where T : Component
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        return Nearest(collection, targetTransform.Position, static c => c.Transform.Position);
    }

    // Transforms are not components here, but callers hold lists of them just the same.
    public static Transform? NearestTo(this IEnumerable<Transform>? collection, Vector3 targetPosition)
        => Nearest(collection, targetPosition, static t => t.Position);

    public static Transform? NearestTo(this IEnumerable<Transform>? collection, Transform targetTransform)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        return Nearest(collection, targetTransform.Position, static t => t.Position);
    }

    private static T? Nearest<T>(IEnumerable<T>? collection, Vector3 target, Func<T, Vector3> position) where T : class
    {
        if (collection == null) return null;
        T? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var item in collection)
        {
            if (item == null) continue;
            float d = Vector3.DistanceSquared(position(item), target);
            if (best == null || d < bestDistance)
            {
                best = item;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The best element satisfying <paramref name="necessaryCondition"/>, where <paramref name="comparer"/>(a, b)
    /// answers whether a is better than b; ties keep the earlier element. Nothing when none satisfies it.
    /// </summary>
    public static T? ChooseBest<T>(this IReadOnlyList<T>? list, Func<T, bool> necessaryCondition, Func<T, T, bool> comparer)
    {
        ArgumentNullException.ThrowIfNull(necessaryCondition);
        ArgumentNullException.ThrowIfNull(comparer);
        if (list == null || list.Count == 0) return default;
        T best = list[0];
        bool bestOk = necessaryCondition(best);
        for (int i = 1; i < list.Count; i++)
        {
            T e = list[i];
            if (!necessaryCondition(e)) continue;
            if (!bestOk || comparer(e, best))
            {
                best = e;
                bestOk = true;
            }
        }
        return bestOk ? best : default;
    }
}
