namespace Hexisle.Platform;

/// <summary>
/// A designer-bound event: listeners authored with the level run first, in their authored order,
/// then run-time subscribers in subscription order. Listeners may be added or removed while it runs.
/// </summary>
public sealed class BoundEvent
{
    private Action[] _authored = [];
    private Action[] _runtime = [];

    public int AuthoredCount => _authored.Length;
    public int ListenerCount => _runtime.Length;

    /// <summary>Adds a listener authored with the level (the binder calls this).</summary>
    public void AddAuthored(Action call) => _authored = [.. _authored, call];

    public void AddListener(Action call) => _runtime = [.. _runtime, call];

    public void RemoveListener(Action call)
    {
        int i = Array.LastIndexOf(_runtime, call);
        if (i < 0) return;
        var copy = new List<Action>(_runtime);
        copy.RemoveAt(i);
        _runtime = copy.ToArray();
    }

    public void RemoveAllListeners() => _runtime = [];

    public void Invoke()
    {
        foreach (var a in _authored) Run(a);
        foreach (var a in _runtime) Run(a);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "event listener"); }
    }
}

/// <summary>A designer-bound event with one argument.</summary>
public sealed class BoundEvent<T>
{
    private Action<T>[] _authored = [];
    private Action<T>[] _runtime = [];

    public int AuthoredCount => _authored.Length;
    public int ListenerCount => _runtime.Length;

    public void AddAuthored(Action<T> call) => _authored = [.. _authored, call];

    public void AddListener(Action<T> call) => _runtime = [.. _runtime, call];

    public void RemoveListener(Action<T> call)
    {
        int i = Array.LastIndexOf(_runtime, call);
        if (i < 0) return;
        var copy = new List<Action<T>>(_runtime);
        copy.RemoveAt(i);
        _runtime = copy.ToArray();
    }

    public void RemoveAllListeners() => _runtime = [];

    public void Invoke(T value)
    {
        foreach (var a in _authored) Run(a, value);
        foreach (var a in _runtime) Run(a, value);
    }

    private static void Run(Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) { Log.Exception(e, "event listener"); }
    }
}
