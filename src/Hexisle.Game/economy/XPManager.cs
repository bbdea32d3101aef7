/// <summary>Turns the running XP total into a player level and applies each reached level's effects.</summary>
public class XPManager : Singleton<XPManager>
{
    internal string _lastSavedLevelIndexDatabaseKey = "lastSavedXpLevelIndex";
    internal XPLevelData? _levelData;
    internal LevelUpEventData[] _levelUpEvents = [];

    /// <summary>
    /// The resource subscribed to in OnEnable, kept so that OnDisable leaves that same one even if
    /// the level data has changed since.
    /// </summary>
    private Resource? _subscribedResource;

    public event Action? OnLevelChange;
    public event Action? OnXpChange;

    public int CurrentLevelIndex { get; protected set; }

    public static XPManager? Instance => CurrentInstance;

    /// <summary>
    /// Missing level data reads as an empty ladder, which spares the callers a null check.
    /// </summary>
    protected XPLevelData.LevelData[] _levels => _levelData?._levels ?? [];

    protected Resource? XpResource => _levelData?._xpResource;

    /// <summary>The designer-bound event of one level.</summary>
    public struct LevelUpEventData
    {
        public BoundEvent? OnLevelUp;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate stops here, before it can load the saved level or apply level effects.
        if (IsDuplicate) return;
        if (_levels.Length == 0) TalvoLogger.Error("XPManager: _levelData is not set or has no levels; the level stays at 0.", SceneObject);
        else if (XpResource == null) TalvoLogger.Error("XPManager: _levelData has no XP resource; the level never rises.", SceneObject);
        LoadXpData();
    }

    /// <summary>
    /// With no levels the last index is -1, so index 0 already counts as last and CheckLevelUp
    /// never goes further.
    /// </summary>
    public virtual bool IsLastLevel() => CurrentLevelIndex >= _levels.Length - 1;

    // Out of range only with broken level data; answer an empty level rather than fail the caller.
    public virtual XPLevelData.LevelData GetCurrentLevelData() => LevelAt(CurrentLevelIndex);

    public virtual LevelUpEventData GetCurrentLevelUpEvent()
    {
        var events = _levelUpEvents ?? [];
        return CurrentLevelIndex >= 0 && CurrentLevelIndex < events.Length ? events[CurrentLevelIndex] : default;
    }

    public virtual XPLevelData.LevelData GetNextLevelData() => LevelAt(CurrentLevelIndex + 1);

    /// <summary>
    /// The index is set first because the bound event, the unlocks and the listeners all concern
    /// the level just reached. It is uploaded last, after those effects have run.
    /// </summary>
    protected virtual void SetCurrentLevelIndex(int index)
    {
        CurrentLevelIndex = index;
        GetCurrentLevelUpEvent().OnLevelUp?.Invoke();
        UnlockAllObjects(GetCurrentLevelData().UnlockableIds);
        SafeCallbacks.Raise(OnLevelChange, "XPManager.OnLevelChange");
        SaveManager.Upload(_lastSavedLevelIndexDatabaseKey, CurrentLevelIndex);
    }

    protected virtual void InitializeCurrentLevelIndex(int index)
    {
        // Kept at 0 or above so that an empty ladder gives a valid clamp range. With five levels a
        // saved 9 becomes 4. The index is assigned directly, so restoring a level does not repeat
        // its event or unlocks.
        int last = Math.Max(_levels.Length - 1, 0);
        if (index > last || index < 0)
        {
            TalvoLogger.Warning($"XPManager: the saved level index {index} under '{_lastSavedLevelIndexDatabaseKey}' is outside the {_levels.Length} levels; using {Math.Clamp(index, 0, last)}.", SceneObject);
            index = Math.Clamp(index, 0, last);
        }
        CurrentLevelIndex = index;
    }

    protected override void OnEnable()
    {
        if (IsDuplicate) return;
        _subscribedResource = XpResource;
        if (_subscribedResource != null) _subscribedResource.AmountChanged += HandleXpChanged;
    }

    protected override void OnDisable()
    {
        if (_subscribedResource != null) _subscribedResource.AmountChanged -= HandleXpChanged;
        _subscribedResource = null;
    }

    protected virtual void HandleXpChanged(int amount)
    {
        // The level is settled before OnXpChange is raised, so its listeners already see the new
        // level.
        CheckLevelUp();
        SafeCallbacks.Raise(OnXpChange, "XPManager.OnXpChange");
    }

    protected virtual void CheckLevelUp()
    {
        var xp = XpResource;
        if (xp == null || IsLastLevel()) return;
        // Reaching the threshold exactly is enough. Levels are climbed one at a time so that none
        // loses its effects: with thresholds 0, 100 and 250 and 300 XP at index 0, index 1 is
        // applied, then index 2, and there the climb ends. Falling XP never lowers the level.
        if (xp.Amount < GetNextLevelData().XpThreshold) return;
        SetCurrentLevelIndex(CurrentLevelIndex + 1);
        CheckLevelUp();
    }

    protected virtual void LoadXpData()
    {
        InitializeCurrentLevelIndex(SaveManager.Download<int>(_lastSavedLevelIndexDatabaseKey));
        // Catches up when the XP total already covers more than the saved index; only the levels
        // above that index get their effects.
        CheckLevelUp();
    }

    protected virtual void UnlockAllObjects(string[]? unlockables)
    {
        if (unlockables == null || unlockables.Length == 0) return;
        var graph = UnlockableManager.Instance;
        if (graph == null)
        {
            TalvoLogger.Error($"XPManager: there is no unlockable manager; the unlocks of level index {CurrentLevelIndex} are not applied.", SceneObject);
            return;
        }
        foreach (var id in unlockables) graph.UnlockObject(id);
    }

    private XPLevelData.LevelData LevelAt(int index)
        => index >= 0 && index < _levels.Length ? _levels[index] : default;
}
