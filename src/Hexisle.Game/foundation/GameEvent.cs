using Hexisle.Platform.Authoring;

/// <summary>A shared event asset anything can raise.</summary>
public class GameEvent : Asset
{
    public event Action? Raised;

    [Bindable]
    public void Raise() => Raised?.Invoke();
}

/// <summary>Answers a game event with a designer-bound response while enabled.</summary>
public class GameEventListener : Component
{
    public GameEvent? Event;
    public BoundEvent Response = new();

    // The event we are attached to, so a swapped Event field cannot leave a stale subscription behind.
    private GameEvent? _subscribed;

    protected override void OnEnable()
    {
        if (Event == null) return;
        _subscribed = Event;
        _subscribed.Raised += OnEventRaised;
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.Raised -= OnEventRaised;
        _subscribed = null;
    }

    private void OnEventRaised() => Response.Invoke();
}
