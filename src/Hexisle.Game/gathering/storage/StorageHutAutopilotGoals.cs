/// <summary>
/// Autopilot goals for emptying storage huts: a full hut, or one holding at least a third of its capacity
/// while the bot passes near it, is walked into through its collect zone; the items it throws out are
/// then picked up as any others.
/// </summary>
public class StorageHutAutopilotGoals : Component, IAutopilotGoalSource
{
    /// <summary>Above gathering, below paying a site.</summary>
    internal int _priority = 5;
    internal float _nearbyDistance = 6f;

    private readonly List<StorageHut> _huts = new();
    private readonly Dictionary<StorageHut, HutGoal> _goals = new(ReferenceEqualityComparer.Instance);
    private int _scanSeen;

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        var scan = SceneObject.World.GetSystem<AutopilotScan>();
        if (scan.Refresh(ref _scanSeen))
        {
            _huts.Clear();
            scan.FindAll(_huts);
        }
        foreach (var hut in _huts)
        {
            if (hut.IsDestroyed || !hut.IsActiveAndEnabled || !WorthCollecting(hut)) continue;
            if (!_goals.TryGetValue(hut, out var goal)) _goals[hut] = goal = new HutGoal(this, hut);
            goals.Add(goal);
        }
    }

    internal bool WorthCollecting(StorageHut hut)
    {
        int amount = hut.CurrentResourceAmount;
        if (amount <= 0) return false;
        if (!hut.IsHutAvailable()) return true;
        if (amount * 3 < hut.HutCapacity) return false;
        var d = hut.Transform.Position - Transform.Position;
        return d.X * d.X + d.Z * d.Z <= _nearbyDistance * _nearbyDistance;
    }

    private sealed class HutGoal(StorageHutAutopilotGoals owner, StorageHut hut) : IAutopilotGoal
    {
        public bool IsAvailable => !hut.IsDestroyed && hut.IsActiveAndEnabled && owner.WorthCollecting(hut);
        public Vector3 Position => hut.Transform.Position;
        public float ArriveRadius => 0.3f;
        public bool KeepStanding => false;
        public int Priority => owner._priority;
    }
}
