/// <summary>Walks to the chosen dropper; one that cannot be reached sends the assistant to look again.</summary>
public class Assistant_GoToResourceStation(Assistant_StateMachine machine, Assistant assistant) : Assistant_StateBase(machine, assistant)
{
    public override void Enter()
    {
        if (_assistant.chosenDropper != null) _assistant.controller?.SetDestination(_assistant.chosenDropper.Transform.Position);
    }

    public override void Update()
    {
        var dropper = _assistant.chosenDropper;
        if (dropper == null || dropper.IsDestroyed)
        {
            _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
            return;
        }
        if (_assistant.DistanceTo(dropper.Transform.Position) < ARRIVAL_DISTANCE) _stateMachine.EnterState<Assistant_GatherResources>();
        // The walk ended short of it (no way there over bought land): waiting would stop the work for good.
        else if (_assistant.controller is { HasReachedDestination: true }) _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
    }
}
