/// <summary>The assistants' twin of <see cref="StateMachine"/>, over their own state base class.</summary>
public class Assistant_StateMachine : StateMachine
{
    public Assistant_StateBase? CurrentState => _activeState as Assistant_StateBase;

    public void Initialize(List<Assistant_StateBase> stateBases) => base.Initialize(stateBases);

    public void EnterState<T>() where T : Assistant_StateBase => Enter<T>();
}
