using System.Collections;

/// <summary>
/// Runs the designer-ordered quest chain one quest at a time: begins the quest at the saved position a moment
/// after start, advances on claim, and keeps the position and the running quest's own record in the save.
/// </summary>
public class QuestSystem : Singleton<QuestSystem>, IQuestSaveHandler
{
    public struct QuestSystemSaveData
    {
        public int CurrentQuestIndex;
    }

    internal string _saveSystemKey = "questSystemSaveData";
    internal string _currentQuestSaveSystemKey = "currentQuestSaveData";
    internal float _questsActivationDelay = 1f;
    internal float _delayAfterQuestCompleted = 1f;
    internal QuestBase?[] _quests = [];

    private QuestBase? _currentQuest;
    private QuestSystemSaveData _questSaveData;
    private int _claimedCount;
    private bool _subscribed;
    private Action? _save;
    private Action? _handleClaimed;

    public static event Action<QuestBase>? OnQuestBegin;
    public static event Action<QuestBase>? OnQuestClaim;

    public static QuestSystem? Instance => CurrentInstance;

    /// <summary>The live chain's position: the quest running or due to begin.</summary>
    public static int QuestIndex => CurrentInstance?.CurrentQuestIndex ?? 0;

    /// <summary>Quests the live chain has seen claimed since the scene started.</summary>
    public static int ClaimedCount => CurrentInstance?._claimedCount ?? 0;

    public QuestBase?[] Quests => _quests;
    public QuestBase? CurrentQuest => _currentQuest;

    private int CurrentQuestIndex
    {
        get => _questSaveData.CurrentQuestIndex;
        set => _questSaveData.CurrentQuestIndex = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        _quests ??= [];
        for (int i = 0; i < _quests.Length; i++)
            if (_quests[i] == null) TalvoLogger.Error($"QuestSystem: quest {i} of the chain is empty; the chain stops there.", SceneObject);
    }

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        Load();
        _save ??= Save;
        SaveManager.OnUpload += _save;
        _subscribed = true;
        BeginCurrentQuestAfterDelay(_questsActivationDelay);
    }

    protected override void OnUpdate() => _currentQuest?.Update();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed && _save != null) SaveManager.OnUpload -= _save;
        _subscribed = false;
        // Resources outlive the scene: a quest left listening to them would count in the next one.
        _currentQuest?.StopListening();
    }

    /// <summary>The chain's listener on the current quest's claim: steps the chain on and saves.</summary>
    public void HandleQuestClaimed()
    {
        var quest = _currentQuest;
        if (quest == null) return;
        quest.OnClaimed.RemoveListener(_handleClaimed!);
        _claimedCount++;
        SafeCallbacks.Raise(OnQuestClaim, quest, "QuestSystem.OnQuestClaim");
        SaveManager.Delete(_currentQuestSaveSystemKey);
        bool saveNow = quest.SaveOnComplete;
        _currentQuest = null;
        CurrentQuestIndex++;
        if (saveNow) Save();
        BeginCurrentQuestAfterDelay(_delayAfterQuestCompleted);
    }

    public bool TryLoadData<T>(out T saveData) => SaveManager.TryDownload(_currentQuestSaveSystemKey, out saveData);

    public void SaveData<T>(T saveData) => SaveManager.Upload(_currentQuestSaveSystemKey, saveData);

    private void BeginCurrentQuestAfterDelay(float delay) => StartRoutine(BeginAfter(delay));

    private IEnumerator BeginAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        // The arrival has a camera of its own: a quest's camera and pointer would fight it for the view.
        while (IslandLoader.IsArriving) yield return null;
        BeginCurrentQuest();
    }

    private void BeginCurrentQuest()
    {
        if (_currentQuest != null) return;
        int index = CurrentQuestIndex;
        if (index >= _quests.Length) return;
        var quest = _quests[index];
        if (quest == null) return;
        _currentQuest = quest;
        quest.Load(this);
        _handleClaimed ??= HandleQuestClaimed;
        quest.OnClaimed.AddListener(_handleClaimed);
        quest.Activate();
        SafeCallbacks.Raise(OnQuestBegin, quest, "QuestSystem.OnQuestBegin");
    }

    private void Load()
    {
        _questSaveData = SaveManager.Download<QuestSystemSaveData>(_saveSystemKey);
        if (CurrentQuestIndex < 0)
        {
            TalvoLogger.Warning($"QuestSystem: the saved quest index {CurrentQuestIndex} under '{_saveSystemKey}' is negative; starting the chain from the first quest.", SceneObject);
            CurrentQuestIndex = 0;
        }
    }

    private void Save()
    {
        _currentQuest?.Save(this);
        SaveManager.Upload(_saveSystemKey, _questSaveData);
    }
}
