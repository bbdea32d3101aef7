/// <summary>
/// Lets the bot follow the tutorial: it walks into the current world target's trigger, presses the current
/// screen target's button (after a moment, as a reader would), strikes the dropper a step points at, and pays
/// the build site a step points at once it can pay in full. Between those it offers nothing, so the bot's
/// gathering fills the steps that ask for resources.
/// </summary>
public sealed class TutorialAutopilotGoals : Component, IAutopilotGoalSource
{
    /// <summary>Above gathering and items, so the bot does what the tutorial asks as soon as it can.</summary>
    internal int _priority = 20;
    internal float _arriveRadius = 0.3f;
    /// <summary>How long a screen target is shown before the bot presses it.</summary>
    internal float _pressDelay = 1.5f;

    private readonly TargetGoal _goal;
    private readonly DropperGoal _dropperGoal;
    private TutorialTargetBase? _shown;
    private AutopilotDriver? _driver;
    private float _shownSince;

    public TutorialAutopilotGoals()
    {
        _goal = new TargetGoal(this);
        _dropperGoal = new DropperGoal();
    }

    /// <summary>The tutorial's target being pointed at, if any.</summary>
    public static TutorialTargetBase? CurrentTarget()
    {
        var step = TutorialManager.Instance?.RunningStep;
        var target = step?.CurrentTarget;
        return target != null && !target.IsDestroyed && target.IsActive ? target : null;
    }

    protected override void OnUpdate()
    {
        var target = CurrentTarget();
        if (!ReferenceEquals(target, _shown))
        {
            _shown = target;
            _shownSince = Time.Now;
        }
        // A bot at a new player's pace reads the card first.
        if ((_driver ??= GetComponent<AutopilotDriver>()) is { IsHolding: true }) return;
        if (target is TutorialTargetButtonClick click && Time.Now - _shownSince >= _pressDelay)
        {
            _shownSince = float.PositiveInfinity;
            click.Button?.Click();
        }
    }

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        var target = CurrentTarget();
        if (target is not TutorialTargetWorldspace world) return;
        if (world is TutorialTargetEnterTrigger enter)
        {
            if (enter.Trigger == null || enter.Trigger.IsDestroyed || !enter.Trigger.SceneObject.ActiveInHierarchy) return;
            _goal.Set(enter.Trigger.Transform, keepStanding: null);
            goals.Add(_goal);
            return;
        }
        var place = world.TargetTransform.SceneObject;
        if (place.GetComponent<ResourceDropper>() is { } dropper
            && SceneObject.GetComponent<DropperAutopilotGoals>() is { } droppers
            && droppers.CanStrike(dropper.ToolNeeded))
        {
            _dropperGoal.Set(droppers.GoalFor(dropper));
            goals.Add(_dropperGoal);
            return;
        }
        if (place.GetComponent<MultiResourceCollectorTriggerDetector>() is { Collector: { IsDestroyed: false } site } point
            && point.SceneObject.ActiveInHierarchy && !site.IsAllCollected() && TileSiteAutopilotGoals.CanPayInFull(site))
        {
            _goal.Set(point.Transform, site);
            goals.Add(_goal);
        }
    }

    private sealed class TargetGoal(TutorialAutopilotGoals owner) : IAutopilotGoal
    {
        private Transform? _place;
        private MultiResourceCollector? _site;

        public void Set(Transform place, MultiResourceCollector? keepStanding)
        {
            _place = place;
            _site = keepStanding;
        }

        public bool IsAvailable => _place != null && !_place.SceneObject.IsDestroyed && _place.SceneObject.ActiveInHierarchy;
        public Vector3 Position => _place?.Position ?? Vector3.Zero;
        public float ArriveRadius => owner._arriveRadius;
        public bool KeepStanding => _site is { IsDestroyed: false } site && !site.IsAllCollected();
        public int Priority => owner._priority;
        public override string ToString() => $"tutorial target {_place?.SceneObject.Name}";
    }

    /// <summary>The dropper goal of the pointed-at dropper, ranked with the items so it beats other droppers.</summary>
    private sealed class DropperGoal : IAutopilotGoal
    {
        private IAutopilotGoal? _inner;

        public void Set(IAutopilotGoal inner) => _inner = inner;

        public bool IsAvailable => _inner?.IsAvailable ?? false;
        public Vector3 Position => _inner?.Position ?? Vector3.Zero;
        public float ArriveRadius => _inner?.ArriveRadius ?? 0f;
        public bool KeepStanding => _inner?.KeepStanding ?? false;
        public int Priority => 1;
        public override string ToString() => $"tutorial {_inner}";
    }
}
