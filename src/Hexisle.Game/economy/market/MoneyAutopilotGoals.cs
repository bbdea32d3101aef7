/// <summary>
/// The bot's money: it walks into a money pile when the pile is full (holding up the line) or, while some
/// money spot is still open or a rung priced in money is still to buy, once the pile is worth it; and it pays the cheapest open money spot it can pay
/// in full, standing in it until the spot is complete.
/// </summary>
public class MoneyAutopilotGoals : Component, IAutopilotGoalSource
{
    internal Resource? _money;
    internal int _worthCollecting = 40;
    internal int _pilePriority = 12;
    internal int _spotPriority = 11;
    internal float _rescanSeconds = 1f;

    private readonly List<CollectableMoneyStack> _piles = new();
    private readonly List<MoneyCollector> _spots = new();
    private readonly List<MarketQueue> _queues = new();
    private readonly Dictionary<CollectableMoneyStack, PileGoal> _pileGoals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MoneyCollector, SpotGoal> _spotGoals = new(ReferenceEqualityComparer.Instance);
    private float _nextScan = float.NegativeInfinity;
    private EconomyAutopilotGoals? _economy;

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        if (Time.Now >= _nextScan)
        {
            _nextScan = Time.Now + _rescanSeconds;
            _piles.Clear();
            _spots.Clear();
            _queues.Clear();
            SceneObject.World.FindAll(_piles);
            SceneObject.World.FindAll(_spots);
            SceneObject.World.FindAll(_queues);
            _economy = SceneObject.World.FindFirst<EconomyAutopilotGoals>();
        }
        foreach (var pile in _piles)
        {
            if (!IsWorthIt(pile)) continue;
            if (!_pileGoals.TryGetValue(pile, out var goal)) _pileGoals[pile] = goal = new PileGoal(this, pile);
            goals.Add(goal);
        }
        var spot = CheapestPayable();
        if (spot != null)
        {
            if (!_spotGoals.TryGetValue(spot, out var goal)) _spotGoals[spot] = goal = new SpotGoal(this, spot);
            goals.Add(goal);
        }
    }

    private bool IsWorthIt(CollectableMoneyStack pile)
    {
        if (pile.IsDestroyed || !pile.IsActiveAndEnabled || pile.Stack is not { } stack || stack.ObjectCount() == 0) return false;
        foreach (var q in _queues)
            if (!q.IsDestroyed && q.IsActiveAndEnabled && q.MoneyPile == stack && q.IsPileFull) return true;
        if (!AnyOpenSpot() && _economy?.WantsMoney() != true) return false;
        int value = 0;
        var notes = stack.GetObjectList();
        for (int i = 0; i < notes.Count; i++) value += notes[i].Value;
        return value >= _worthCollecting;
    }

    /// <summary>Some money spot is still open to pay.</summary>
    public bool HasOpenSpot => AnyOpenSpot();

    private bool AnyOpenSpot()
    {
        foreach (var s in _spots)
            if (IsOpen(s)) return true;
        return false;
    }

    private static bool IsOpen(MoneyCollector spot) => !spot.IsDestroyed && spot.IsActiveAndEnabled && !spot.IsCollectedIncludingPending;

    private bool CanPay(MoneyCollector spot) => (_money?.Amount ?? 0) >= spot.RemainingValueIncludingPending;

    private MoneyCollector? CheapestPayable()
    {
        MoneyCollector? best = null;
        foreach (var s in _spots)
        {
            if (!IsOpen(s) || !CanPay(s)) continue;
            if (best == null || s.RemainingValueIncludingPending < best.RemainingValueIncludingPending) best = s;
        }
        return best;
    }

    private sealed class PileGoal(MoneyAutopilotGoals owner, CollectableMoneyStack pile) : IAutopilotGoal
    {
        public bool IsAvailable => owner.IsWorthIt(pile);
        public Vector3 Position => pile.IsDestroyed ? Vector3.Zero : pile.Transform.Position;
        public float ArriveRadius => 0.35f;
        public bool KeepStanding => false;
        public int Priority => owner._pilePriority;
        public override string ToString() => $"money pile {pile.Name}";
    }

    private sealed class SpotGoal(MoneyAutopilotGoals owner, MoneyCollector spot) : IAutopilotGoal
    {
        public bool IsAvailable => IsOpen(spot) && owner.CanPay(spot);
        public Vector3 Position => spot.IsDestroyed ? Vector3.Zero : spot.Transform.Position;
        public float ArriveRadius => 0.3f;
        // Notes still flying finish the spot: stand until it is complete.
        public bool KeepStanding => !spot.IsDestroyed && spot.IsActiveAndEnabled && !spot.IsCollected;
        public int Priority => owner._spotPriority;
        public override string ToString() => $"money spot {spot.Name}";
    }
}
