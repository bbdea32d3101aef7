/// <summary>Looks for a living dropper every frame; switches chopping off meanwhile.</summary>
public class Assistant_FindAvailableResourceStation(Assistant_StateMachine machine, Assistant assistant) : Assistant_StateBase(machine, assistant)
{
    public override void Enter() => _assistant.ChangeChoppableTrigger(Vector3.Zero);

    public override void Update()
    {
        var dropper = _assistant.FindAvailableResourceStation();
        if (dropper == null) return;
        _assistant.chosenDropper = dropper;
        _stateMachine.EnterState<Assistant_GoToResourceStation>();
    }
}
