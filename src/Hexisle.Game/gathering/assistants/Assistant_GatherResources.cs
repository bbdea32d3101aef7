/// <summary>Chops whatever living dropper is in reach until the chosen one is felled, then goes to the hut or rests.</summary>
public class Assistant_GatherResources(Assistant_StateMachine machine, Assistant assistant) : Assistant_StateBase(machine, assistant)
{
    public override void Enter() => _assistant.ChangeChoppableTrigger(Vector3.One);

    public override void Update()
    {
        var dropper = _assistant.chosenDropper;
        if (dropper != null && !dropper.IsDestroyed && dropper.Health > 0) return;
        if (_assistant.chosenStorageHut is { } hut && !hut.IsHutAvailable())
        {
            _stateMachine.EnterState<Assistant_GoToRest>();
            return;
        }
        _stateMachine.EnterState<Assistant_GoToStorageHut>();
        _assistant.ChangeChoppableTrigger(Vector3.Zero);
    }
}
