/// <summary>
/// The unlockable graph of a scene: one live object per unlockable, its dependency expression wired as
/// callbacks so that one unlock propagates at once through everything that depends on it.
/// </summary>
// Ahead of the scene-object loader (-201) and of the managers (-200): both read or unlock the graph in
// their creation steps.
[ExecutionOrder(-205)]
public sealed class UnlockableManager : Singleton<UnlockableManager>
{
    private const string _saveSystemKey = "unlockableData";

    internal UnlockableDatabase? _unlockableDatabase;

    private readonly Dictionary<string, UnlockableLiveObject> _liveObjects = new(StringComparer.Ordinal);
    // Database order, for the save record; the dictionary alone does not promise an order.
    private readonly List<UnlockableLiveObject> _liveObjectOrder = new();
    private Dictionary<string, UnlockableObjectSaveData> _saveData = new(StringComparer.Ordinal);
    private bool _savesToDatabase;

    /// <summary>Raised by every explicit unlock request, after its cascade; never by derived unlocks.</summary>
    public event Action<string>? ObjectUnlocked;

    public static UnlockableManager? Instance => CurrentInstance;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        if (_unlockableDatabase == null)
        {
            // Saving an empty graph would wipe the stored progress of every unlockable.
            TalvoLogger.Error("UnlockableManager: _unlockableDatabase is not set; there are no unlockables and the saved unlock state is left as it is.", SceneObject);
            return;
        }
        LoadFromDatabase();
        CreateLiveObjects();
        SaveManager.OnUpload += SaveToDatabase;
        _savesToDatabase = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_savesToDatabase) SaveManager.OnUpload -= SaveToDatabase;
        _savesToDatabase = false;
    }

    // ---- queries and requests

    public void UnlockObject(string id)
    {
        var live = GetLiveObject(id);
        if (live == null) return;
        live.Unlock();
        SafeCallbacks.Raise(ObjectUnlocked, id, "UnlockableManager.ObjectUnlocked");
    }

    public bool IsObjectUnlocked(string id) => GetLiveObject(id)?.Unlocked ?? false;

    public void SubscribeToUnlockEvent(string id, Action action)
    {
        var live = GetLiveObject(id);
        if (live != null && action != null) live.UnlockEvent += action;
    }

    public void UnsubscribeToUnlockEvent(string id, Action action)
    {
        var live = GetLiveObject(id);
        if (live != null && action != null) live.UnlockEvent -= action;
    }

    // ---- building

    private void LoadFromDatabase()
    {
        if (!SaveManager.TryDownload(_saveSystemKey, out Dictionary<string, UnlockableObjectSaveData>? saved) || saved == null)
            saved = new Dictionary<string, UnlockableObjectSaveData>(StringComparer.Ordinal);
        foreach (var entry in _unlockableDatabase!._unlockables)
        {
            if (entry == null || string.IsNullOrEmpty(entry.Id)) continue;
            saved.TryAdd(entry.Id, new UnlockableObjectSaveData(entry.UnlockedByDefault));
        }
        _saveData = saved;
    }

    private void CreateLiveObjects()
    {
        var db = _unlockableDatabase!;
        var entries = new Dictionary<string, UnlockableDatabase.UnlockableDataObject>(StringComparer.Ordinal);
        for (int i = 0; i < db._unlockables.Length; i++)
        {
            var entry = db._unlockables[i];
            if (entry == null || string.IsNullOrEmpty(entry.Id))
            {
                TalvoLogger.Error($"UnlockableDatabase {db.AssetId}: entry {i} has no id; it is skipped.");
                continue;
            }
            if (_liveObjects.ContainsKey(entry.Id))
            {
                TalvoLogger.Error($"UnlockableDatabase {db.AssetId}: unlockable with id:[{entry.Id}] is listed more than once; entry {i} is skipped and the first one kept.");
                continue;
            }
            // A saved false never overrides a default true.
            bool saved = _saveData.TryGetValue(entry.Id, out var data) && data.Unlocked;
            var live = new UnlockableLiveObject(entry.Id, entry.UnlockedByDefault || saved);
            _liveObjects.Add(entry.Id, live);
            _liveObjectOrder.Add(live);
            entries.Add(entry.Id, entry);
        }

        // Every live object exists before any expression is built, so dependencies may point forward.
        foreach (var live in _liveObjectOrder)
            live.SetDependencies(GetUnlockableGroupCollection(entries[live.Id]));
    }

    private void SaveToDatabase()
    {
        var data = new Dictionary<string, UnlockableObjectSaveData>(_liveObjectOrder.Count, StringComparer.Ordinal);
        foreach (var live in _liveObjectOrder) data.Add(live.Id, live.GetSaveData());
        _saveData = data;
        SaveManager.Upload(_saveSystemKey, _saveData);
    }

    private UnlockableGroupCollection GetUnlockableGroupCollection(UnlockableDatabase.UnlockableDataObject dataObject)
    {
        var groups = dataObject.Dependencies ?? [];
        var built = new UnlockableGroup[groups.Length];
        for (int i = 0; i < groups.Length; i++) built[i] = GetUnlockableGroup(groups[i]);
        return new UnlockableGroupCollection(built);
    }

    private UnlockableGroup GetUnlockableGroup(UnlockableDatabase.UnlockableDataObjectIdsArray? dataObjects)
    {
        var ids = dataObjects?.UnlockableIds ?? [];
        var members = new UnlockableLiveObject?[ids.Length];
        // A missing id stays in the group as a member that is never unlocked.
        for (int i = 0; i < ids.Length; i++) members[i] = GetLiveObject(ids[i]);
        return new UnlockableGroup(members);
    }

    private UnlockableLiveObject? GetLiveObject(string? id)
    {
        if (id != null && _liveObjects.TryGetValue(id, out var live)) return live;
        TalvoLogger.Error("Unlockable with id:[" + id + "] was not found!");
        return null;
    }

    // ---- the graph

    /// <summary>The saved state of one unlockable.</summary>
    public struct UnlockableObjectSaveData
    {
        public bool Unlocked;

        public UnlockableObjectSaveData(bool unlocked) { Unlocked = unlocked; }
    }

    /// <summary>The run-time node of one unlockable; only ever goes from locked to unlocked.</summary>
    public sealed class UnlockableLiveObject
    {
        public UnlockableLiveObject(string id, bool unlocked)
        {
            Id = id;
            Unlocked = unlocked;
            Dependencies = new UnlockableGroupCollection([]);
        }

        public string Id { get; private set; }
        public UnlockableGroupCollection Dependencies { get; private set; }
        public bool Unlocked { get; private set; }

        public event Action? UnlockEvent;

        public UnlockableObjectSaveData GetSaveData() => new(Unlocked);

        public void SetDependencies(UnlockableGroupCollection dependencies)
        {
            Dependencies = dependencies;
            if (Unlocked) return;
            ResolveDependencies();
            if (!Unlocked) Dependencies.UnlockEvent += ResolveDependencies;
        }

        public void Unlock()
        {
            if (Unlocked) return;
            Unlocked = true;
            RaiseUnlockEvent();
        }

        private void ResolveDependencies()
        {
            // An explicit unlock leaves this handler subscribed; the collection turning unlocked later changes nothing.
            if (Unlocked || !Dependencies.Unlocked) return;
            Unlocked = true;
            RaiseUnlockEvent();
            Dependencies.UnlockEvent -= ResolveDependencies;
        }

        // Scene components listen here too: one that fails must not cut the cascade short.
        private void RaiseUnlockEvent() => SafeCallbacks.Raise(UnlockEvent, "Unlockable with id:[" + Id + "]");
    }

    /// <summary>One AND group: holds when it has members and every one of them is unlocked.</summary>
    public sealed class UnlockableGroup
    {
        public UnlockableGroup(UnlockableLiveObject?[] dependencies)
        {
            Dependencies = dependencies;
            InitializeState();
            if (!Unlocked) SubscribeToDependencies();
        }

        /// <summary>The members; an id that has no live object is a null member that never holds.</summary>
        public UnlockableLiveObject?[] Dependencies { get; private set; }
        public bool Unlocked { get; private set; }

        public event Action? UnlockEvent;

        public void SubscribeToDependencies()
        {
            foreach (var d in Dependencies)
                if (d != null) d.UnlockEvent += ResolveDependencies;
        }

        public void UnsubscribeToDependencies()
        {
            foreach (var d in Dependencies)
                if (d != null) d.UnlockEvent -= ResolveDependencies;
        }

        public bool ResolveState()
        {
            if (Dependencies.Length == 0) return false;
            bool all = true;
            foreach (var d in Dependencies) all &= d != null && d.Unlocked;
            return all;
        }

        public void InitializeState() => Unlocked = ResolveState();

        public void ResolveDependencies()
        {
            if (Unlocked || !ResolveState()) return;
            Unlocked = true;
            UnlockEvent?.Invoke();
            UnsubscribeToDependencies();
        }
    }

    /// <summary>The OR over the groups of one unlockable: holds when at least one group holds.</summary>
    public sealed class UnlockableGroupCollection
    {
        public UnlockableGroupCollection(UnlockableGroup[] dependencies)
        {
            Dependencies = dependencies;
            InitializeState();
            if (!Unlocked) SubscribeToDependencies();
        }

        public UnlockableGroup[] Dependencies { get; private set; }
        public bool Unlocked { get; private set; }

        public event Action? UnlockEvent;

        public void SubscribeToDependencies()
        {
            foreach (var g in Dependencies) g.UnlockEvent += ResolveDependencies;
        }

        public void UnsubscribeToDependencies()
        {
            foreach (var g in Dependencies) g.UnlockEvent -= ResolveDependencies;
        }

        public bool ResolveState()
        {
            bool any = false;
            foreach (var g in Dependencies) any |= g.Unlocked;
            return any;
        }

        public void InitializeState() => Unlocked = ResolveState();

        public void ResolveDependencies()
        {
            if (Unlocked || !ResolveState()) return;
            Unlocked = true;
            UnlockEvent?.Invoke();
            UnsubscribeToDependencies();
        }
    }
}
