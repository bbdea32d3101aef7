/// <summary>Offers every item lying ready on the ground to the bot, so it walks over them to pick them up.</summary>
public sealed class ItemAutopilotGoals : Component, IAutopilotGoalSource
{
    private readonly List<ResourceObject> _items = new();
    private readonly Dictionary<ResourceObject, ItemGoal> _goals = new();
    private int _scannedFrame = -1;

    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        if (_scannedFrame != Time.FrameCount)
        {
            _scannedFrame = Time.FrameCount;
            _items.Clear();
            SceneObject.World.FindAll(_items);
        }
        foreach (var item in _items)
        {
            if (!item.Pickupable || !item.IsActiveAndEnabled) continue;
            if (!_goals.TryGetValue(item, out var goal)) _goals[item] = goal = new ItemGoal(item);
            goals.Add(goal);
        }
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
