/// <summary>
/// A lock or barrier: shown by its own unlockable like any unlockable object, and gone for good once the
/// unlockable it locks is unlocked.
/// </summary>
public class UnlockableLockObject : UnlockableObject
{
    internal string _lockedUnlockableId = "";

    private bool _lockRemoved;

    public override void Load()
    {
        var manager = GetManager();
        if (manager == null) return;
        if (manager.IsObjectUnlocked(_lockedUnlockableId))
        {
            _lockRemoved = true;
            HandleObjectActivation(false);
            return;
        }
        Subscribe(manager, _lockedUnlockableId, RemoveLock);
        base.Load();
    }

    // A removed lock stays removed, even if its own id unlocks afterwards.
    protected override void ApplyUnlockedState()
    {
        if (_lockRemoved) return;
        base.ApplyUnlockedState();
    }

    private void RemoveLock()
    {
        if (DroppedAfterDestruction()) return;
        _lockRemoved = true;
        HandleObjectActivation(false);
    }
}
