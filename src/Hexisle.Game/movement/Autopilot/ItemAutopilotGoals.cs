/// <summary>Offers every item lying ready on the ground to the bot, so it walks over them to pick them up.</summary>
public sealed class ItemAutopilotGoals : Component, IAutopilotGoalSource
{
    // Items on the ground have no parent (a pool's items are unparented when thrown, and parented when picked into a
    // stack), so each frame only the top of the world is looked at; the whole tree is searched now and then for any
    // item lying under another object.
    private readonly List<ResourceObject> _items = new();
    private readonly List<ResourceObject> _nested = new();
    private readonly List<ResourceObject> _scan = new();
    private readonly Dictionary<ResourceObject, ItemGoal> _goals = new(ReferenceEqualityComparer.Instance);
    private int _scannedFrame = -1;
    private int _scanSeen;

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        if (_scannedFrame != Time.FrameCount)
        {
            _scannedFrame = Time.FrameCount;
            Scan();
        }
        foreach (var item in _items)
        {
            if (!item.Pickupable || !item.IsActiveAndEnabled) continue;
            if (!_goals.TryGetValue(item, out var goal)) _goals[item] = goal = new ItemGoal(item);
            goals.Add(goal);
        }
    }

    private void Scan()
    {
        var world = SceneObject.World;
        var scan = world.GetSystem<AutopilotScan>();
        if (scan.Refresh(ref _scanSeen))
        {
            _scan.Clear();
            scan.FindAll(_scan);
            _nested.Clear();
            foreach (var item in _scan)
                if (item.Transform.Parent != null) _nested.Add(item);
            _scan.Clear();
            foreach (var (item, _) in _goals)
                if (item.IsDestroyed) _scan.Add(item);
            foreach (var item in _scan) _goals.Remove(item);
            _scan.Clear();
        }
        _items.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.IsDestroyed && r.ActiveSelf) r.GetComponents(_items);
        }
        foreach (var item in _nested)
            if (!item.IsDestroyed && item.Transform.Parent != null && item.SceneObject.ActiveInHierarchy) _items.Add(item);
    }

    private sealed class ItemGoal(ResourceObject item) : IAutopilotGoal
    {
        public bool IsAvailable => item.Pickupable && item.IsActiveAndEnabled;
        public Vector3 Position => item.Transform.Position;
        public float ArriveRadius => 0.4f;
        public bool KeepStanding => false;
        // Items first: they lie next to the dropper the bot just struck.
        public int Priority => 1;
    }
}
