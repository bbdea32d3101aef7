/*
 * Pairs a resource with an amount and tells whether the player holds enough: holding exactly the
 * amount suffices, and a price without a resource is never affordable.
 */
using Hexisle.Platform.Authoring;
/// <summary>An amount of one resource that something costs.</summary>
public struct Price
{
    internal Resource? _resource;
    [AllowedRange(0, int.MaxValue)] internal int _amount;

    public Price(Resource resource, int amount)
    {
        _resource = resource;
        _amount = amount;
    }

    public readonly Resource? Resource => _resource;
    public readonly int Amount => _amount;

    public readonly bool CanAfford() => _resource != null && _resource.Amount >= _amount;
}
