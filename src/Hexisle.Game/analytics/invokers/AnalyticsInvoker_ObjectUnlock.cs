/*
 * Subscribes to the scene's unlockable manager on start and passes each unlocked id to the
 * analytics channel until the component is destroyed.
 */
namespace TalvoGames.Analytics.EventInvokers;

/// <summary>Reports every explicit unlock request of the scene's unlockable manager.</summary>
public sealed class AnalyticsInvoker_ObjectUnlock : Component
{
    private UnlockableManager? _manager;

    protected override void OnStart()
    {
        _manager = UnlockableManager.Instance;
        if (_manager == null)
        {
            TalvoLogger.Message("AnalyticsInvoker_ObjectUnlock: this scene has no unlockable manager; no unlocks are reported.", SceneObject);
            return;
        }
        _manager.ObjectUnlocked += HandleObjectUnlocked;
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the manager remembered at start, not from Instance, which may have
        // changed since.
        if (_manager != null) _manager.ObjectUnlocked -= HandleObjectUnlocked;
        _manager = null;
    }

    private void HandleObjectUnlocked(string id) => AnalyticsChannel.LogObjectUnlocked(id);
}
