using StatSystem;

/// <summary>
/// Autopilot goals for spending: at the workshop it buys every stat rung and tool step it can afford, and at the
/// exchanger it trades the paid resource for the produced one while the produced one is short and the paid one
/// plentiful. Each goal acts once the bot stands at it, the way a player would press the panel's button.
/// Rungs priced in money wait while a money spot is open: the quest chain points at the spots first.
/// </summary>
public class EconomyAutopilotGoals : Component, IAutopilotGoalSource
{
    internal int _priority = 11;
    internal float _arriveRadius = 0.3f;
    internal float _rescanSeconds = 1f;
    /// <summary>
    /// The produced resource below this, with enough of the paid one to spare, sends the bot to the exchanger: less
    /// than most workshop steps ask of it.
    /// </summary>
    internal int _shortBelow = 60;
    /// <summary>The paid resource counts as plentiful from this amount: more than the dearest site asks of it.</summary>
    internal int _plentifulFrom = 50;

    private readonly List<ToolUpgrade> _stations = new();
    private readonly List<UI_StatUpgradeMenu> _menus = new();
    private readonly List<ResourceExchanger> _exchangers = new();
    // Gathered at each scan, so the per-frame checks walk a list instead of allocating an iterator.
    private readonly List<FloatStatUpgradeSystem.StatUpgradeData.UpgradeAgent> _agents = new();
    private float _nextScan = float.NegativeInfinity;
    private AutopilotDriver? _driver;
    private MoneyAutopilotGoals? _moneyGoals;
    private readonly WorkshopGoal _workshop;
    private readonly ExchangeGoal _exchange;

    public EconomyAutopilotGoals()
    {
        _workshop = new WorkshopGoal(this);
        _exchange = new ExchangeGoal(this);
    }

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        if (Time.Now >= _nextScan)
        {
            _nextScan = Time.Now + _rescanSeconds;
            _stations.Clear();
            _menus.Clear();
            _exchangers.Clear();
            SceneObject.World.FindAll(_stations, includeInactive: true);
            SceneObject.World.FindAll(_menus, includeInactive: true);
            SceneObject.World.FindAll(_exchangers);
            CollectAgents();
            if (_moneyGoals == null || _moneyGoals.IsDestroyed) _moneyGoals = SceneObject.World.FindFirst<MoneyAutopilotGoals>();
            if (_driver == null && GetComponent<AutopilotDriver>() is { } driver)
            {
                _driver = driver;
                driver.GoalReached += Act;
            }
        }
        if (_workshop.IsAvailable) goals.Add(_workshop);
        if (_exchange.IsAvailable) goals.Add(_exchange);
    }

    protected override void OnDestroy()
    {
        if (_driver != null) _driver.GoalReached -= Act;
    }

    // The driver moves on from a goal as soon as it is reached, so the purchase happens on arrival.
    private void Act(IAutopilotGoal reached)
    {
        if (ReferenceEquals(reached, _workshop))
        {
            foreach (var s in _stations)
                if (Buyable(s)) s.Upgrade();
            foreach (var agent in _agents)
                if (Buyable(agent)) agent.Upgrade();
        }
        if (ReferenceEquals(reached, _exchange) && Exchanger() is { } ex && ex.EnteredPlayer != null)
        {
            int units = UnitsToOrder(ex);
            if (units > 0) ex.ExchangeUnits(units);
        }
    }

    private void CollectAgents()
    {
        _agents.Clear();
        foreach (var menu in _menus)
        {
            if (menu._upgradeSystem == null) continue;
            foreach (var stat in menu._upgradeSystem.Upgrades)
                if (stat?.Stat != null && stat.UpgradeList.Count > 0) _agents.Add(stat.GetUpgradeAgent());
        }
    }

    private ToolUpgrade? Station()
    {
        foreach (var s in _stations) if (s.IsActiveAndEnabled) return s;
        return null;
    }

    private ResourceExchanger? Exchanger()
    {
        foreach (var e in _exchangers) if (e.IsActiveAndEnabled && e.IsOpen && e._trigger != null) return e;
        return null;
    }

    private int UnitsToOrder(ResourceExchanger ex)
    {
        var paid = ex.PaidResource;
        var made = ex.ProducedResource;
        if (paid == null || made == null || made.Amount + ex.AmountToMake >= _shortBelow || paid.Amount < _plentifulFrom) return 0;
        // Trade half of what the paid resource has beyond the produced one, so both end up closer; small orders are
        // not worth the walk.
        int units = Math.Min(ex.AffordableUnits, (paid.Amount - made.Amount) / (2 * ex.CostForOneResource));
        return units >= 3 ? units : 0;
    }

    private bool WorkshopHasSomething()
    {
        foreach (var s in _stations)
            if (Buyable(s)) return true;
        if (Station() == null) return false;
        foreach (var agent in _agents)
            if (Buyable(agent)) return true;
        return false;
    }

    private bool Buyable(ToolUpgrade s)
        => s.IsActiveAndEnabled && s.UpgradeIndex < ToolUpgrade.APPLIED_STEPS && s.CanUpgrade() && !Waits(NextStep(s));

    private bool Buyable(FloatStatUpgradeSystem.StatUpgradeData.UpgradeAgent agent)
        => agent.CanAffordUpgrade && !Waits(agent.NextUpgradePrice?.Resource);

    private static Upgrade? NextStep(ToolUpgrade s)
        => s.UpgradeIndex >= 0 && s.UpgradeIndex < s._upgrades.Length ? s._upgrades[s.UpgradeIndex] : null;

    private bool Waits(Upgrade? step)
    {
        if (step == null) return false;
        foreach (var r in step._resources)
            if (Waits(r)) return true;
        return false;
    }

    private bool Waits(Resource? r) => _moneyGoals is { IsDestroyed: false } m && IsMoney(r) && m.HasOpenSpot;

    private bool IsMoney(Resource? r) => r != null && _moneyGoals != null && ReferenceEquals(r, _moneyGoals._money);

    /// <summary>Some rung or tool step still to buy is priced in money, so notes are worth picking up.</summary>
    public bool WantsMoney()
    {
        foreach (var s in _stations)
            if (s.UpgradeIndex < ToolUpgrade.APPLIED_STEPS && NextStep(s) is { } step)
                foreach (var r in step._resources)
                    if (IsMoney(r)) return true;
        foreach (var agent in _agents)
            if (!agent.IsMaxLevel && IsMoney(agent.NextUpgradePrice?.Resource)) return true;
        return false;
    }

    private Vector3 WorkshopSpot()
    {
        // The stations stand either side of the counter; the bot stands between them.
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var s in _stations)
            if (s.IsActiveAndEnabled) { sum += s.Transform.Position; n++; }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    private sealed class WorkshopGoal(EconomyAutopilotGoals owner) : IAutopilotGoal
    {
        public bool IsAvailable => owner.WorkshopHasSomething();
        public Vector3 Position => owner.WorkshopSpot();
        public float ArriveRadius => owner._arriveRadius;
        public bool KeepStanding => false;
        public int Priority => owner._priority;
        public override string ToString() => "workshop";
    }

    private sealed class ExchangeGoal(EconomyAutopilotGoals owner) : IAutopilotGoal
    {
        public bool IsAvailable => owner.Exchanger() is { } ex && owner.UnitsToOrder(ex) > 0;
        public Vector3 Position => owner.Exchanger()?._trigger?.Transform.Position ?? Vector3.Zero;
        public float ArriveRadius => owner._arriveRadius;
        public bool KeepStanding => false;
        public int Priority => owner._priority;
        public override string ToString() => "exchanger";
    }
}
