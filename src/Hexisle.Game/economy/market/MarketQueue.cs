/// <summary>
/// The line at the market stall: the visitor at the front pays its notes into the stall's pile. The line
/// holds while the pile is full and goes on once the player has collected it.
/// </summary>
public class MarketQueue : ActorQueuePathBase<MarketVisitor>
{
    internal ObjectStackBase<MoneyObject>? _moneyPile;
    internal int _pileCapacity = 36;

    public ObjectStackBase<MoneyObject>? MoneyPile => _moneyPile;

    public bool IsPileFull => _moneyPile != null && _moneyPile.ObjectCount() >= _pileCapacity;

    protected override void OnBeforeCurrentActorActs()
    {
        if (CurrentActor != null && _moneyPile != null) CurrentActor.PayInto(_moneyPile);
    }

    protected override void OnUpdate() => IsPaused = IsPileFull;
}
