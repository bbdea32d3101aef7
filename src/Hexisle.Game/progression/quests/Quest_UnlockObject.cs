/*
 * Asks the unlockable manager whether one id is unlocked, and reports progress as all or nothing.
 * Activate subscribes a handler for that id; when it fires, Complete runs the base completion and
 * then unsubscribes.
 */
using Hexisle.Platform.Authoring;

/// <summary>Unlock a given object of the unlockable graph, by a site or by a dependency.</summary>
[Authored]
public sealed class Quest_UnlockObject : QuestBase
{
    internal string _unlockableId = "";
    internal string _progressStringBuilt = "1/1";
    internal string _progressStringNotBuilt = "0/1";

    private UnlockableManager? _listening;
    private Action? _handler;

    public string UnlockableId => _unlockableId;

    /// <summary>
    /// Without a manager the quest reads as not completed.
    /// </summary>
    public override bool IsCompleted() => UnlockableManager.Instance is { } m && m.IsObjectUnlocked(_unlockableId);
    public override float GetProgress() => IsCompleted() ? 1f : 0f;
    public override string GetProgressString() => IsCompleted() ? _progressStringBuilt : _progressStringNotBuilt;

    public override void Activate()
    {
        base.Activate();
        var manager = UnlockableManager.Instance;
        if (manager == null)
        {
            TalvoLogger.Error($"{this}: there is no unlockable manager; the quest can never be completed.");
            return;
        }
        StopListening();
        _handler ??= HandleObjectUnlocked;
        manager.SubscribeToUnlockEvent(_unlockableId, _handler);
        // Remembered so that the handler is later removed from the manager it was added to,
        // whatever Instance returns then.
        _listening = manager;
    }

    private void HandleObjectUnlocked() => Complete();

    protected override void Complete()
    {
        base.Complete();
        StopListening();
    }

    protected internal override void StopListening()
    {
        // The id is read again here, so it must not change while subscribed.
        if (_listening != null && _handler != null && !_listening.IsDestroyed) _listening.UnsubscribeToUnlockEvent(_unlockableId, _handler);
        _listening = null;
    }
}
