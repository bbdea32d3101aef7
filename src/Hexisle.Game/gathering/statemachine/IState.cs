/// <summary>A state of a <see cref="StateMachine"/>.</summary>
public interface IState
{
    void Enter();
    void Exit();
    void Update();
}
