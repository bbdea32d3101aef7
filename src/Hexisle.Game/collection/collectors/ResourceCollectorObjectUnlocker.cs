/// <summary>Unlocks an object of the unlockable graph when its collector completes, also for a spot saved as complete.</summary>
public class ResourceCollectorObjectUnlocker : Component, ILoadable
{
    internal string _unlockableId = "";
    internal IValueCollector? _collector;

    private readonly Action _unlock;
    private bool _subscribed;

    public ResourceCollectorObjectUnlocker() => _unlock = UnlockObject;

    /// <summary>
    /// Higher than the save handler's 1: Load reads IsCollected, which tells of saved progress only
    /// once the collector has been given its value.
    /// </summary>
    public int LoadOrder => 2;

    public void Load()
    {
        _collector ??= GetComponent<IValueCollector>();
        if (_collector == null)
        {
            TalvoLogger.Error($"ResourceCollectorObjectUnlocker on '{Name}' finds no collector on its object.", SceneObject);
            return;
        }
        var manager = UnlockableManager.Instance;
        // Catches a collector that is already complete before the subscription below exists. An
        // object the manager already has unlocked is left alone, and with no manager this check is
        // skipped without an error.
        if (_collector.IsCollected && manager != null && !manager.IsObjectUnlocked(_unlockableId)) UnlockObject();
        // Load may run again: the check above is repeated, but a second subscription would unlock
        // twice per completion.
        if (_subscribed) return;
        _collector.OnCollectCompleted += _unlock;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _collector != null) _collector.OnCollectCompleted -= _unlock;
        _subscribed = false;
    }

    private void UnlockObject()
    {
        var manager = UnlockableManager.Instance;
        if (manager == null)
        {
            TalvoLogger.Error($"ResourceCollectorObjectUnlocker on '{Name}': there is no unlockable manager to unlock \"{_unlockableId}\".", SceneObject);
            return;
        }
        manager.UnlockObject(_unlockableId);
    }
}
