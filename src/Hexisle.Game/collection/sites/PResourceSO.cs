/// <summary>A resource that pays its amount out as visible flying items, for build sites.</summary>
public class PResourceSO : Resource
{
    /// <summary>Id of the effect pool of the flying items.</summary>
    public string PlayableId = "";
    internal ResourceType? _resourceType;

    public ResourceType? ResourceType => _resourceType;

    public bool HasObject() => Amount > 0;

    /// <summary>
    /// An item worth the smaller of the amount and <paramref name="maxValue"/>, already taken off the amount,
    /// at <paramref name="position"/>; none when there is nothing to give.
    /// </summary>
    public PlayableResourceObject? GetObject(Vector3 position, int maxValue)
    {
        // A draw of nothing (or less) would fly an empty item, or hand resources back.
        if (Amount <= 0 || maxValue <= 0) return null;
        var pool = PlayableManager.GetPool(PlayableId);
        var item = pool?.GetObject<PlayableResourceObject>();
        // The effect manager reports a missing or mismatched pool.
        if (item == null) return null;
        if (_resourceType != null) item.ResourceObj?.SetType(_resourceType);
        int value = Math.Min(Amount, maxValue);
        item.Value = value;
        Amount -= value;
        item.Transform.Position = position;
        return item;
    }
}
