/// <summary>Strikes the chosen dropper until it falls, then takes what fell to the hut (or rests when the hut is full).</summary>
public class Assistant_GatherResources(Assistant_StateMachine machine, Assistant assistant) : Assistant_StateBase(machine, assistant)
{
    /// <summary>
    /// How long the assistant stays by a felled dropper: the last strike's items are still in the air when it
    /// falls, and walking off at once would leave them lying there.
    /// </summary>
    public const float PICK_UP_LAST_ITEMS_SECONDS = 0.75f;

    /// <summary>
    /// How long the assistant strikes at nothing before it gives the dropper up: one it stopped short of (a
    /// building beside it, another worker in the way) would otherwise hold it there for good.
    /// </summary>
    public const float GIVE_UP_SECONDS = 4f;

    private float _sinceFelled;
    private float _sinceDamage;
    private int _lastHealth;
    private bool _struckIt;

    public override void Enter()
    {
        _sinceFelled = 0f;
        _sinceDamage = 0f;
        _lastHealth = _assistant.chosenDropper?.Health ?? 0;
        _struckIt = false;
        _assistant.ChangeChoppableTrigger(Vector3.One);
    }

    public override void Update()
    {
        var dropper = _assistant.chosenDropper;
        if (dropper != null && !dropper.IsDestroyed && dropper.Health > 0)
        {
            _struckIt = true;
            if (dropper.Health != _lastHealth) { _lastHealth = dropper.Health; _sinceDamage = 0f; return; }
            _sinceDamage += Time.DeltaTime;
            if (_sinceDamage < GIVE_UP_SECONDS) return;
            _assistant.gaveUpOn = dropper;
            _assistant.ChangeChoppableTrigger(Vector3.Zero);
            _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
            return;
        }
        if (_assistant.chosenStorageHut is { } hut && !hut.IsHutAvailable())
        {
            _stateMachine.EnterState<Assistant_GoToRest>();
            return;
        }
        // Felled by someone else before it arrived: nothing of its is in the air.
        _sinceFelled += Time.DeltaTime;
        if (_struckIt && _sinceFelled < PICK_UP_LAST_ITEMS_SECONDS) return;
        _stateMachine.EnterState<Assistant_GoToStorageHut>();
        _assistant.ChangeChoppableTrigger(Vector3.Zero);
    }
}
