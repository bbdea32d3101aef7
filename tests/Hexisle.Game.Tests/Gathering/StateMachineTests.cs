/*
 * Runs a StateMachine over small states that write each enter, exit and update into one shared
 * trace list, so the order of calls can be compared as a whole. States have to be registered
 * through Initialize before a test enters them. Refused entries are read from the captured error
 * log.
 */
namespace Hexisle.Game.Tests.Gathering;

public sealed class StateMachineTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly List<string> _trace = new();
    private readonly StateMachine _machine = new();

    /// <summary>
    /// The console switch is static and outlives this instance, so Dispose has to turn it back on
    /// for other tests.
    /// </summary>
    public StateMachineTests() => Log.Console.Enabled = false;

    public void Dispose()
    {
        _logs.Dispose();
        Log.Console.Enabled = true;
    }

    private class Traced(StateMachine m, List<string> trace, string name) : StateBase(m)
    {
        /// <summary>
        /// Runs after the update entry is written, so a switch made here shows up behind it in the
        /// trace.
        /// </summary>
        public Action? OnUpdate;
        public override void Enter() => trace.Add(name + ".enter");
        public override void Exit() => trace.Add(name + ".exit");
        public override void Update()
        {
            trace.Add(name + ".update");
            OnUpdate?.Invoke();
        }
        public void Go<T>() where T : IState => EnterState<T>();
    }

    private sealed class A(StateMachine m, List<string> t) : Traced(m, t, "A");
    private sealed class B(StateMachine m, List<string> t) : Traced(m, t, "B");
    private sealed class Unregistered(StateMachine m, List<string> t) : Traced(m, t, "U");

    [Fact]
    public void States_switch_at_once_from_inside_an_update_and_re_entering_the_active_one_exits_it_first()
    {
        var a = new A(_machine, _trace);
        var b = new B(_machine, _trace);
        _machine.Initialize([a, b]);
        // Registering states activates none of them, so this update reaches no state.
        _machine.Update();
        Assert.Empty(_trace);

        _machine.Enter<A>();
        _machine.Enter<A>();
        // "A.after" lands behind "B.enter" only because the switch completes inside Go; a switch
        // put off to the next update would reverse them.
        a.OnUpdate = () => { a.Go<B>(); _trace.Add("A.after"); };
        _machine.Update();
        _machine.Update();
        Assert.Equal(["A.enter", "A.exit", "A.enter", "A.update", "A.exit", "B.enter", "A.after", "B.update"], _trace);
        Assert.Same(b, _machine.GetState<B>());
    }

    [Fact]
    public void Entering_an_unregistered_class_is_reported_and_keeps_the_current_state()
    {
        _machine.Initialize([new A(_machine, _trace)]);
        _machine.Enter<A>();
        _machine.Enter<Unregistered>();
        Assert.Equal(["A.enter"], _trace);
        Assert.IsType<A>(_machine.ActiveState);
        Assert.Contains(_logs.Errors, e => e.Contains("Unregistered") && e.Contains("staying in A"));
        Assert.Throws<ArgumentException>(() => new StateMachine().Initialize([new A(_machine, _trace), new A(_machine, _trace)]));
    }
}
