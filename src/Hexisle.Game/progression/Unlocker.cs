using Hexisle.Platform.Authoring;

/// <summary>Unlocks one unlockable when an event fires; level data cannot reach the scene's manager from a template.</summary>
public class Unlocker : Component
{
    internal string _unlockableId = "";

    [Bindable]
    public void Unlock()
    {
        var manager = UnlockableManager.Instance;
        if (manager == null)
        {
            TalvoLogger.Error($"Unlocker on '{Name}': there is no unlockable manager; \"{_unlockableId}\" stays locked.", SceneObject);
            return;
        }
        manager.UnlockObject(_unlockableId);
    }
}
