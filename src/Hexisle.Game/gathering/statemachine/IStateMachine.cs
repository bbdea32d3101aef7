/// <summary>A machine of states keyed by their class; the owner advances it with <see cref="Update"/>.</summary>
public interface IStateMachine
{
    void Update();
    void Enter<T>() where T : IState;
    T? GetState<T>() where T : class, IState;
}
