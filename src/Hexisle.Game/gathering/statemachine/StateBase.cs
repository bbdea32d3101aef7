/// <summary>A state that knows its machine and switches it itself; its steps do nothing unless overridden.</summary>
public abstract class StateBase : IState
{
    protected readonly StateMachine _stateMachine;

    protected StateBase(StateMachine stateMachine) { _stateMachine = stateMachine; }

    protected virtual void EnterState<T>() where T : IState => _stateMachine.Enter<T>();

    protected virtual T? GetState<T>() where T : class, IState => _stateMachine.GetState<T>();

    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void Update() { }
}
