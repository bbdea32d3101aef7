/// <summary>Carries the load to the hut's trigger point; on arrival works on, or rests when the hut is full.</summary>
public class Assistant_GoToStorageHut(Assistant_StateMachine machine, Assistant assistant) : Assistant_StateBase(machine, assistant)
{
    public override void Enter()
    {
        if (_assistant.chosenStorageHut?.TriggerPoint is { } point) _assistant.controller?.SetDestination(point.Position);
    }

    public override void Update()
    {
        var hut = _assistant.chosenStorageHut;
        if (hut == null || _assistant.DistanceTo(hut.Transform.Position) >= ARRIVAL_DISTANCE) return;
        if (_assistant.CurrentResourceAmount > 0f)
        {
            // Still carrying: the hut's volume has not seen it come in (it set off from inside it, next to the
            // hut). Walk on to the trigger point and hand the load over there.
            if (_assistant.controller is { HasReachedDestination: false }) return;
            hut.ReceiveResources(_assistant.SceneObject);
        }
        if (hut.IsHutAvailable()) _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
        else _stateMachine.EnterState<Assistant_GoToRest>();
    }
}
