using Hexisle.Platform.Authoring;

/// <summary>One tutorial step: its targets in order, each pointed at until it is completed.</summary>
public sealed class TutorialStep : Component
{
    internal TutorialTargetBase?[] _targets = [];
    internal bool _beginNextOnComplete = true;
    internal int _targetIndex;

    public BoundEvent OnBegin = new();
    public BoundEvent OnComplete = new();

    // The one target this step listens to: a resumed or re-pointed step must not count a completion twice,
    // and a target that is no longer current must not advance a later one.
    private TutorialTargetBase? _listening;

    public bool BeginNextStepOnComplete => _beginNextOnComplete;

    public IReadOnlyList<TutorialTargetBase?> Targets => _targets;

    public int TargetIndex => _targetIndex;

    /// <summary>The target being worked on; null when the step has none left.</summary>
    public TutorialTargetBase? CurrentTarget => _targetIndex >= 0 && _targetIndex < _targets.Length ? _targets[_targetIndex] : null;

    protected override void OnDestroy() => Listen(null);

    public void Begin()
    {
        _targetIndex = 0;
        if (_targets.Length == 0 || _targets[0] == null)
        {
            TalvoLogger.Error($"TutorialStep '{Name}' has no target to begin with.", SceneObject);
            return;
        }
        ShowCurrentTarget();
        OnBegin.Invoke();
    }

    [Bindable]
    public void ShowCurrentTarget()
    {
        var target = CurrentTarget;
        if (target == null) return;
        Listen(target);
        TutorialManager.Instance?.PointToTarget(target);
    }

    /// <summary>Completes the step at once, whatever target is current.</summary>
    [Bindable]
    public void Complete()
    {
        Listen(null);
        OnComplete.Invoke();
    }

    private void Target_OnComplete()
    {
        Listen(null);
        _targetIndex++;
        if (_targetIndex == _targets.Length) OnComplete.Invoke();
        else ShowCurrentTarget();
    }

    private void Listen(TutorialTargetBase? target)
    {
        if (ReferenceEquals(_listening, target)) return;
        _listening?.Completed.RemoveListener(Target_OnComplete);
        _listening = target;
        target?.Completed.AddListener(Target_OnComplete);
    }
}
