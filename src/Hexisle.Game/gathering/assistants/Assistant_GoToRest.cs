/// <summary>Waits at the hut's rest point until the hut has room again.</summary>
public class Assistant_GoToRest(Assistant_StateMachine machine, Assistant assistant) : Assistant_StateBase(machine, assistant)
{
    public override void Enter()
    {
        if (_assistant.chosenStorageHut?.RestPoint is { } point) _assistant.controller?.SetDestination(point.Position);
    }

    public override void Update()
    {
        if (_assistant.chosenStorageHut is { } hut && hut.IsHutAvailable())
            _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
    }
}
