/*
 * Each pickup is totalled once, and that one total feeds both the credit and the text, which comes
 * from a playable pool looked up at creation; the base class then receives the same notes.
 */
using System.Globalization;

/// <summary>Picks up money piles: the money is credited at once and a "+N" shows, before the notes fly off.</summary>
public class MoneyObjectPicker : PooledObjectPicker<MoneyObject>
{
    public const string PICKUP_TEXT_FORMAT = "+{0}";

    internal Resource? _moneyResource;
    internal string _moneyPickupPlayableId = "";
    internal PlayableManager.PlayableObjectPool? _moneyPickupPlayablePool;

    protected override void OnCreate() => _moneyPickupPlayablePool = PlayableManager.GetPool(_moneyPickupPlayableId);

    public override void Pickup(IReadOnlyList<MoneyObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        if (objects.Count == 0) return;
        // Summed as long and then clamped, so two notes of 2000000000 credit 2147483647 instead of
        // wrapping to a negative amount.
        long sum = 0;
        for (int i = 0; i < objects.Count; i++) sum += objects[i].Value;
        int total = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        _moneyResource?.Add(total);
        _moneyPickupPlayablePool?.GetObject<PlayablePooledCashPickup>()?.Play(Transform.Position, string.Format(CultureInfo.InvariantCulture, PICKUP_TEXT_FORMAT, total));
        base.Pickup(objects);
    }
}
