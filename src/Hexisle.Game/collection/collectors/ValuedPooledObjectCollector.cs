/// <summary>
/// An absorber that wants a total of value: while sources stand in it, it pulls items out of each at a rising
/// rate, each item worth what the value curve asks by the source's collect time, never more than is still
/// missing. Items count as pending while they fly and are counted when they land.
/// </summary>
public class ValuedPooledObjectCollector<TPooledObject> : AnimatedPooledObjectAbsorber<TPooledObject>, IValueCollector
    where TPooledObject : AnimatedPooledObject<TPooledObject>, IValueHolder<int>
{
    public struct CollectData
    {
        public float RemainingTime;
        public float TotalTime;

        public CollectData(float remainingTime, float totalTime)
        {
            RemainingTime = remainingTime;
            TotalTime = totalTime;
        }
    }

    internal float _collectIntervalPerSource = 0.1f;
    internal float _collectDelayPerSource = 1f;
    internal IntReference _neededValue = new();
    internal AnimationCurve _desiredValueByTime = AnimationCurve.Linear(0f, 10f, 5f, 200f);
    internal bool _collectIfDesiredValueNotAvailable = true;
    internal int _currentValue;
    internal Dictionary<IValuedObjectSource<TPooledObject>, CollectData> _remainingCollectTimes = new(ReferenceEqualityComparer.Instance);

    private readonly List<IValuedObjectSource<TPooledObject>> _snapshot = new();

    public event Action? OnCollectStarted;
    public event Action? OnCollectEnded;
    public event Action<int>? OnValueReceived;
    public event Action<int>? OnCollectAmountChanged;
    public event Action? OnCollectCompleted;

    public int PendingValue { get; private set; }

    public virtual int NeededValue => _neededValue?.Value ?? 0;

    public virtual int CurrentValue
    {
        get => _currentValue;
        set
        {
            int n = NeededValue;
            if (value == _currentValue || _currentValue >= n) return;
            int old = _currentValue;
            _currentValue = Math.Min(value, n);
            OnCollectAmountChanged?.Invoke(value);
            OnValueReceived?.Invoke(_currentValue - old);
            if (_currentValue == n) OnCollectCompleted?.Invoke();
        }
    }

    public int RemainingValue => NeededValue - CurrentValue;
    public int RemainingValueIncludingPending => NeededValue - CurrentValueIncludingPending;
    public int CurrentValueIncludingPending => CurrentValue + PendingValue;
    public bool IsCollectedIncludingPending => CurrentValueIncludingPending >= NeededValue;
    public bool IsCollected => CurrentValue >= NeededValue;

    /// <summary>Sources giving right now.</summary>
    public int SourceCount => _remainingCollectTimes.Count;

    protected override void OnCreate()
    {
        base.OnCreate();
        OnCollectCompleted += ClearSourcesAndEndCollecting;
        OnObjectReceiveBegin += HandleReceiveBegin;
        OnObjectReceiveComplete += HandleReceiveComplete;
    }

    public virtual void BeginCollecting(IValuedObjectSource<TPooledObject> source)
    {
        if (source == null || IsCollectedIncludingPending || _remainingCollectTimes.ContainsKey(source)) return;
        _remainingCollectTimes[source] = new CollectData(_collectIntervalPerSource + _collectDelayPerSource, 0f);
        if (_remainingCollectTimes.Count == 1) OnCollectStarted?.Invoke();
    }

    public virtual void EndCollecting(IValuedObjectSource<TPooledObject> source)
    {
        if (source != null) _remainingCollectTimes.Remove(source);
        if (_remainingCollectTimes.Count == 0) ClearSourcesAndEndCollecting();
    }

    public virtual void ClearSourcesAndEndCollecting()
    {
        _remainingCollectTimes.Clear();
        OnCollectEnded?.Invoke();
    }

    protected virtual void HandleReceiveComplete(TPooledObject obj)
    {
        PendingValue -= obj.Value;
        CurrentValue = _currentValue + obj.Value;
    }

    protected virtual void HandleReceiveBegin(TPooledObject obj) => PendingValue += obj.Value;

    protected override void OnUpdate()
    {
        if (_remainingCollectTimes.Count == 0) return;
        _snapshot.Clear();
        foreach (var source in _remainingCollectTimes.Keys) _snapshot.Add(source);
        float dt = Time.DeltaTime;
        for (int i = 0; i < _snapshot.Count; i++)
        {
            if (IsCollectedIncludingPending) break;
            var source = _snapshot[i];
            // An earlier source's item may have completed the spot and cleared the map.
            if (!_remainingCollectTimes.TryGetValue(source, out var data)) continue;
            float r = data.RemainingTime - dt;
            if (r > 0f)
            {
                _remainingCollectTimes[source] = new CollectData(r, data.TotalTime);
                continue;
            }
            int m = Math.Min(GetDesiredValue(data.TotalTime), RemainingValueIncludingPending);
            bool canGive = _collectIfDesiredValueNotAvailable ? source.HasObject() : source.HasObject(m);
            if (!canGive)
            {
                _remainingCollectTimes[source] = new CollectData(0f, data.TotalTime);
                continue;
            }
            var item = source.GetObject(m);
            // Stored before the item lands: a landing may complete the spot and empty the map.
            _remainingCollectTimes[source] = new CollectData(_collectIntervalPerSource, data.TotalTime + _collectIntervalPerSource);
            if (item != null) ReceiveObject(item);
        }
        _snapshot.Clear();
    }

    /// <summary>The wish per item at a collect time, and never below 1, so a flat or falling curve still fills the spot.</summary>
    public int GetDesiredValue(float totalTime)
    {
        float w = _desiredValueByTime?.Evaluate(totalTime) ?? 1f;
        return Math.Max(1, (int)MathF.Round(w, MidpointRounding.ToEven));
    }

    public virtual void Initialize(int value, bool hasInvokedCollectCompletedEvent)
    {
        _currentValue = value;
        if (_currentValue >= NeededValue && !hasInvokedCollectCompletedEvent) OnCollectCompleted?.Invoke();
    }
}
