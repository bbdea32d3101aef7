/// <summary>Fills the stack of its scene object from the global pool when the level starts.</summary>
public abstract class PooledObjectStackInitializer<TPooledObject> : Component
    where TPooledObject : PooledObject<TPooledObject>, IAnimatedObject
{
    internal int _startingAmount = 10;

    /// <summary>Set when a saved record restores the stack instead; the starting objects must not come on top.</summary>
    public bool Skip { get; set; }

    protected override void OnStart()
    {
        if (!Skip) InitializeStack();
    }

    public virtual void InitializeStack()
    {
        var stack = GetComponent<ObjectStackBase<TPooledObject>>();
        var pool = GlobalObjectPool<TPooledObject>.GetPool();
        if (stack == null || pool == null)
        {
            TalvoLogger.Error($"{GetType().Name} on '{Name}' needs a stack on its object and a pool of {typeof(TPooledObject).Name} in the scene.", SceneObject);
            return;
        }
        var objects = new List<TPooledObject>(_startingAmount);
        for (int i = 0; i < _startingAmount; i++) objects.Add(pool.GetObject());
        stack.InitializeWithObjects(objects);
    }
}
