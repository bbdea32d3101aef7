/// <summary>
/// A store of idle objects. Get reuses an idle one or makes a new one, so it never fails for lack of objects;
/// Release keeps the object idle while fewer than the maximum are idle, and destroys it otherwise.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly int _maxSize;
    private readonly Stack<T> _idle;
    private readonly HashSet<T> _idleSet;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (maxSize < 0) throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "The most idle objects kept is zero or more.");
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _maxSize = maxSize;
        int capacity = Math.Clamp(defaultCapacity, 0, maxSize);
        _idle = new Stack<T>(capacity);
        _idleSet = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int CountInactive => _idle.Count;

    /// <summary>Objects made and not destroyed, idle or out.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - _idle.Count;

    public int MaxSize => _maxSize;

    public T Get()
    {
        T obj;
        if (_idle.Count > 0)
        {
            obj = _idle.Pop();
            _idleSet.Remove(obj);
        }
        else
        {
            obj = _create();
            CountAll++;
        }
        _onGet?.Invoke(obj);
        return obj;
    }

    public void Release(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // A second release would hand the same object to two callers later.
        if (_idleSet.Contains(obj))
        {
            TalvoLogger.Warning($"{obj} is already idle in its pool; the second release is ignored.");
            return;
        }
        _onRelease?.Invoke(obj);
        if (_idle.Count < _maxSize)
        {
            _idle.Push(obj);
            _idleSet.Add(obj);
            return;
        }
        CountAll--;
        _onDestroy?.Invoke(obj);
    }

    /// <summary>Destroys every idle object.</summary>
    public void Clear()
    {
        while (_idle.Count > 0)
        {
            var obj = _idle.Pop();
            CountAll--;
            _onDestroy?.Invoke(obj);
        }
        _idleSet.Clear();
    }
}
