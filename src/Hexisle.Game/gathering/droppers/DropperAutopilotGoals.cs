/// <summary>
/// Offers the autopilot every dropper that one of the character's tools can strike: worth walking to while
/// its collider is on, and worth staying at while it is alive and the strikes keep coming.
/// </summary>
public class DropperAutopilotGoals : Component, IAutopilotGoalSource
{
    /// <summary>The character's tools; a tool counts while it is active and enabled.</summary>
    internal ToolBase?[] _tools = [];
    /// <summary>How far beyond the dropper's collider the character may stop.</summary>
    internal float _reach = 0.75f;
    /// <summary>How long to wait for the first strike after arriving, and for each next one.</summary>
    internal float _strikeGrace = 2f;
    internal int _priority;

    /// <summary>What the next build site needs; the character's own when not set.</summary>
    internal TileSiteAutopilotGoals? _sites;

    private readonly List<ResourceDropper> _droppers = new();
    private readonly Dictionary<ResourceDropper, DropperGoal> _goals = new(ReferenceEqualityComparer.Instance);
    private int _scanSeen;
    private readonly List<DropperGoal> _listed = new();
    private readonly List<ResourceDropper> _gone = new();

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        if (SceneObject.World.GetSystem<AutopilotScan>().Refresh(ref _scanSeen)) Rescan();
        for (int i = 0; i < _droppers.Count; i++)
        {
            var d = _droppers[i];
            if (!d.IsDestroyed && CanStrike(d.ToolNeeded)) goals.Add(_listed[i]);
        }
    }

    /// <summary>The goal that stands for a dropper, made on first use.</summary>
    public IAutopilotGoal GoalFor(ResourceDropper dropper)
    {
        if (!_goals.TryGetValue(dropper, out var goal)) _goals[dropper] = goal = new DropperGoal(this, dropper);
        return goal;
    }

    public bool CanStrike(ResourceDropper.ToolType tool)
    {
        foreach (var t in _tools)
            if (t != null && t.IsActiveAndEnabled && t.ToolType == tool) return true;
        return false;
    }

    // While the next site lacks something, droppers of what it does not lack come after the others, so the
    // bot fetches what the site waits for instead of whatever stands nearest.
    private int PriorityOf(ResourceDropper dropper)
    {
        var sites = _sites ??= GetComponent<TileSiteAutopilotGoals>();
        if (sites == null || !sites.LacksAnything) return _priority;
        var resource = dropper.DropResourceType?.Resource;
        return resource != null && sites.Lacks(resource) ? _priority : _priority - 1;
    }

    private void Rescan()
    {
        _droppers.Clear();
        SceneObject.World.GetSystem<AutopilotScan>().FindAll(_droppers);
        _gone.Clear();
        foreach (var d in _goals.Keys) if (d.IsDestroyed) _gone.Add(d);
        foreach (var d in _gone) _goals.Remove(d);
        // Each dropper's goal beside it, so a frame's offer looks nothing up.
        _listed.Clear();
        foreach (var d in _droppers) _listed.Add((DropperGoal)GoalFor(d));
    }

    private sealed class DropperGoal : IAutopilotGoal
    {
        private readonly DropperAutopilotGoals _source;
        private readonly ResourceDropper _dropper;
        private float _stayStart = float.NegativeInfinity;
        private float _lastAsked = float.NegativeInfinity;

        public DropperGoal(DropperAutopilotGoals source, ResourceDropper dropper)
        {
            _source = source;
            _dropper = dropper;
        }

        private bool Alive => !_dropper.IsDestroyed && _dropper.IsActiveAndEnabled && _dropper.Health > 0;

        public bool IsAvailable
        {
            get
            {
                if (!Alive || !_source.CanStrike(_dropper.ToolNeeded)) return false;
                var c = _dropper.ChoppableCollider;
                return c == null || c.IsActiveAndEnabled;
            }
        }

        public Vector3 Position => _dropper.Transform.Position;

        public float ArriveRadius
        {
            get
            {
                var c = _dropper.ChoppableCollider;
                float extent = c == null || c.IsDestroyed ? 0f : MathF.Max(c.Bounds.Extents.X, c.Bounds.Extents.Z);
                return extent + _source._reach;
            }
        }

        // Asked only while the character stands inside the radius, every frame: a gap in the asking means a
        // new stay, which gets its own wait for the first strike.
        public bool KeepStanding
        {
            get
            {
                if (!Alive) return false;
                float now = Time.Now, grace = _source._strikeGrace;
                if (now - _lastAsked > 0.25f) _stayStart = now;
                _lastAsked = now;
                return now - MathF.Max(_stayStart, _dropper.LastStrikeTime) < grace;
            }
        }

        public int Priority => _source.PriorityOf(_dropper);

        public override string ToString() => $"dropper {_dropper.Name}";
    }
}
