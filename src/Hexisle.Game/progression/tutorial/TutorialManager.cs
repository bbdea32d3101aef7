using Hexisle.Platform.Authoring;

/// <summary>
/// Runs the designer's list of tutorial steps, one at a time, and keeps the index of the next one in the save.
/// Nothing here begins the first step: level data calls <see cref="BeginNextStep"/>.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>The saved record: the index of the next step to begin.</summary>
    public sealed class TutorialData
    {
        public int currentIndex;
    }

    internal string _saveSystemKey = "";
    internal TutorialPointerBase<TutorialTargetWorldspace>? _worldspacePointer;
    /// <summary>A second pointer for world targets shown with the first (a ground path under the arrow); optional.</summary>
    internal TutorialPointerBase<TutorialTargetWorldspace>? _worldspaceGroundPointer;
    internal TutorialPointerBase<TutorialTargetUIElement>? _uiPointer;
    internal TutorialStep?[] _steps = [];
    internal TutorialData _tutorialData = new();

    public BoundEvent<TutorialStep> OnTutorialStepBegin = new();
    public BoundEvent<TutorialStep> OnTutorialStepComplete = new();

    private TutorialStep? _running;
    private bool _subscribed;

    public static TutorialManager? Instance => CurrentInstance;

    public IReadOnlyList<TutorialStep?> Steps => _steps;

    public int CurrentIndex => _tutorialData.currentIndex;

    /// <summary>The step that has begun and not completed; null between steps and after the last.</summary>
    public TutorialStep? RunningStep => _running;

    /// <summary>The saved index under a key, for when no tutorial is loaded (0 when absent).</summary>
    public static int SavedIndex(string key)
        => SaveManager.TryDownload(key, out TutorialData? saved) && saved != null ? saved.currentIndex : 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        if (string.IsNullOrEmpty(_saveSystemKey))
            TalvoLogger.Error("TutorialManager: _saveSystemKey is not set; the tutorial's progress is not kept.", SceneObject);
        else
            _tutorialData.currentIndex = Math.Max(0, SavedIndex(_saveSystemKey));
    }

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        Hide();
        SaveManager.OnUpload += UploadData;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SaveManager.OnUpload -= UploadData;
        _subscribed = false;
    }

    private void UploadData()
    {
        if (string.IsNullOrEmpty(_saveSystemKey)) return;
        SaveManager.Upload(_saveSystemKey, new TutorialData { currentIndex = _tutorialData.currentIndex });
    }

    [Bindable]
    public void BeginNextStep()
    {
        if (_tutorialData.currentIndex >= _steps.Length) return;
        var step = _steps[_tutorialData.currentIndex];
        if (step == null || step.IsDestroyed)
        {
            TalvoLogger.Error($"TutorialManager: step {_tutorialData.currentIndex} is not set.", SceneObject);
            return;
        }
        // Wired twice (or called again while it runs), the step would complete the index twice.
        if (ReferenceEquals(_running, step)) return;
        _running = step;
        step.OnComplete.AddListener(HandleStepCompleted);
        step.Begin();
        OnTutorialStepBegin.Invoke(step);
    }

    public void HandleStepCompleted()
    {
        Hide();
        if (_tutorialData.currentIndex >= _steps.Length) return;
        var step = _steps[_tutorialData.currentIndex]!;
        step.OnComplete.RemoveListener(HandleStepCompleted);
        _running = null;
        OnTutorialStepComplete.Invoke(step);
        _tutorialData.currentIndex++;
        if (step.BeginNextStepOnComplete) BeginNextStep();
    }

    public void PointToTarget(TutorialTargetBase? target)
    {
        Hide();
        if (target == null) return;
        switch (target.Type)
        {
            case TutorialTargetType.UIElement:
                _uiPointer?.SetTarget(target as TutorialTargetUIElement);
                break;
            case TutorialTargetType.Worldspace:
                _worldspacePointer?.SetTarget(target as TutorialTargetWorldspace);
                _worldspaceGroundPointer?.SetTarget(target as TutorialTargetWorldspace);
                break;
        }
    }

    [Bindable]
    public void Hide()
    {
        _worldspacePointer?.SetTarget(null);
        _worldspaceGroundPointer?.SetTarget(null);
        _uiPointer?.SetTarget(null);
    }

    /// <summary>Lets go of the current target; the step stays current until something points or completes it.</summary>
    [Bindable]
    public void CancelStep() => Hide();
}
