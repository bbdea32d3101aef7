/// <summary>A state of an assistant's work; the assistant calls <see cref="Update"/> once per frame while it may work.</summary>
public abstract class Assistant_StateBase : IState
{
    protected readonly Assistant_StateMachine _stateMachine;
    protected readonly Assistant _assistant;

    /// <summary>Near enough to a dropper or the hut to count as there.</summary>
    public const float ARRIVAL_DISTANCE = 2f;

    protected Assistant_StateBase(Assistant_StateMachine machine, Assistant assistant)
    {
        _stateMachine = machine;
        _assistant = assistant;
    }

    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void Update() { }
}
