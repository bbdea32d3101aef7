/// <summary>
/// At most one active state out of a set keyed by each state's own class. It has no timing of its own:
/// its owner calls <see cref="Update"/>, and states switch it by entering another state class.
/// </summary>
public class StateMachine : IStateMachine
{
    internal Dictionary<Type, IState>? _states;
    internal IState? _activeState;

    public IState? ActiveState => _activeState;

    /// <summary>Registers the states by their exact class; two of one class are refused (duplicate key).</summary>
    public virtual void Initialize(IEnumerable<IState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        var map = new Dictionary<Type, IState>();
        foreach (var s in states) map.Add(s.GetType(), s);
        _states = map;
    }

    public virtual void Update() => _activeState?.Update();

    /// <summary>
    /// Exits the active state and enters the one registered for <typeparamref name="T"/>. A class that was never
    /// registered is reported and the active state stays as it is (it is not exited).
    /// </summary>
    public virtual void Enter<T>() where T : IState
    {
        if (_states == null || !_states.TryGetValue(typeof(T), out var next))
        {
            TalvoLogger.Error($"StateMachine: no state of type {typeof(T).Name} is registered; staying in {(_activeState == null ? "no state" : _activeState.GetType().Name)}.");
            return;
        }
        _activeState?.Exit();
        _activeState = next;
        next.Enter();
    }

    /// <summary>The state registered for <typeparamref name="T"/>, or null (reported) when there is none.</summary>
    public virtual T? GetState<T>() where T : class, IState
    {
        if (_states != null && _states.TryGetValue(typeof(T), out var s)) return (T)s;
        TalvoLogger.Error($"StateMachine: no state of type {typeof(T).Name} is registered.");
        return null;
    }
}
