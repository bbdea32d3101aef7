/// <summary>A spot that wants a fixed total of value and counts what lands in it.</summary>
public interface IValueCollector
{
    event Action? OnCollectStarted;
    event Action? OnCollectEnded;
    event Action<int>? OnValueReceived;
    event Action<int>? OnCollectAmountChanged;
    event Action? OnCollectCompleted;

    /// <summary>Restores a saved value; completion is announced now when it is complete and was never announced.</summary>
    void Initialize(int value, bool hasInvokedCollectCompletedEvent);

    int RemainingValue { get; }
    int PendingValue { get; }
    int NeededValue { get; }
    int CurrentValue { get; }
    int RemainingValueIncludingPending { get; }
    int CurrentValueIncludingPending { get; }
    bool IsCollectedIncludingPending { get; }
    bool IsCollected { get; }
}

/// <summary>A source that gives objects worth a value it is asked for.</summary>
public interface IValuedObjectSource<TObject> : IObjectSource<TObject>
{
    TObject? GetObject(int desiredValue);
    bool HasObject(int minimumValue);
}
