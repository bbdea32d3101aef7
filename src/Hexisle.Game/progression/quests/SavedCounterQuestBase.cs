using System.Globalization;

/// <summary>A quest whose progress is a count towards a target; the count survives restarts.</summary>
public abstract class SavedCounterQuestBase : SavedQuestBase<SavedCounterQuestBase.CounterSaveData>
{
    public struct CounterSaveData
    {
        public int Count;
    }

    internal int _maxCount;

    public int MaxCount => _maxCount;

    /// <summary>Every write reports progress, and every write at or above the target completes the quest again.</summary>
    protected int Count
    {
        get => _saveData.Count;
        set
        {
            _saveData.Count = value;
            OnProgressChanged.Invoke();
            if (IsCompleted()) Complete();
        }
    }

    public int CurrentCount => _saveData.Count;

    public override bool IsCompleted() => Count >= _maxCount;

    // Not clamped: an overshoot reads above 1.
    public override float GetProgress() => _maxCount != 0 ? (float)Count / _maxCount : (IsCompleted() ? 1f : 0f);

    public override string GetProgressString()
        => Count.ToString(CultureInfo.InvariantCulture) + "/" + _maxCount.ToString(CultureInfo.InvariantCulture);
}
