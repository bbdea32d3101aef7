/// <summary>
/// Shows or hides its scene object and two lists of objects by the state of one unlockable, once at load
/// and again when the unlockable turns unlocked during play.
/// </summary>
public class UnlockableObject : Component, ILoadable
{
    internal string _unlockableId = "";

    public BoundEvent OnUnlocked_Runtime = new();
    public BoundEvent OnUnlocked_Loaded = new();

    internal bool _activateSelf = true;
    internal bool _invertActivateActions = true;
    internal SceneObject?[] _objectsToActivate = [];
    internal bool _invertDeactivateActions = true;
    internal SceneObject?[] _objectsToDeactivate = [];

    private readonly List<(UnlockableManager Manager, string Id, Action Action)> _subscriptions = new();

    public string UnlockableId => _unlockableId;

    public virtual int LoadOrder => 0;

    public virtual void Load()
    {
        var manager = GetManager();
        if (manager == null) return;
        bool unlocked = manager.IsObjectUnlocked(_unlockableId);
        SetUnlockState(unlocked, loaded: true);
        if (!unlocked) Subscribe(manager, _unlockableId, ApplyUnlockedState);
    }

    protected virtual void ApplyUnlockedState()
    {
        if (DroppedAfterDestruction()) return;
        SetUnlockState(true, loaded: false);
    }

    protected virtual void HandleObjectActivation(bool unlockState)
    {
        if (unlockState || _invertActivateActions)
        {
            if (_activateSelf) SceneObject.SetActive(unlockState);
            SetActive(_objectsToActivate, unlockState);
        }
        if (unlockState || _invertDeactivateActions)
            SetActive(_objectsToDeactivate, !unlockState);
    }

    protected virtual void SetUnlockState(bool unlockState, bool loaded)
    {
        HandleObjectActivation(unlockState);
        if (!unlockState) return;
        if (loaded) OnUnlocked_Loaded.Invoke();
        else OnUnlocked_Runtime.Invoke();
    }

    // ---- graph subscriptions, dropped with the component

    private protected UnlockableManager? GetManager()
    {
        var manager = UnlockableManager.Instance;
        if (manager == null)
            TalvoLogger.Error($"{GetType().Name} on '{Name}': there is no unlockable manager; the unlock state is not applied.", LogContext());
        return manager;
    }

    private protected void Subscribe(UnlockableManager manager, string id, Action action)
    {
        manager.SubscribeToUnlockEvent(id, action);
        _subscriptions.Add((manager, id, action));
    }

    /// <summary>
    /// True when this component is gone. Components on objects that were never active get no destruction
    /// step, so a late unlock is the first moment they can let go of the graph.
    /// </summary>
    private protected bool DroppedAfterDestruction()
    {
        if (!IsDestroyed) return false;
        Unsubscribe();
        return true;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        foreach (var (manager, id, action) in _subscriptions)
            if (!manager.IsDestroyed) manager.UnsubscribeToUnlockEvent(id, action);
        _subscriptions.Clear();
    }

    private SceneObject? LogContext() => IsDestroyed ? null : SceneObject;

    private static void SetActive(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects)
            if (o != null && !o.IsDestroyed) o.SetActive(active);
    }
}
