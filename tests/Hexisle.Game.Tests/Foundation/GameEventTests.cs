/*
 * Checks the event components: GameEvent with its listener, the relays that turn lifecycle steps
 * into events, and PlayableEvent with its delay. The tests attach components to a SceneObject,
 * count or record the calls, and move time on through the HeadlessHost. Enabling and disabling
 * take effect at the call, while start steps, delays and the end of a destroyed object need frames
 * to run.
 */
namespace Hexisle.Game.Tests.Foundation;

public sealed class GameEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Listener_answers_only_while_enabled_and_never_twice()
    {
        var gameEvent = new GameEvent();
        // Event is set before the component is added, since adding it to an active object already
        // makes it listen.
        var listener = new GameEventListener { Event = gameEvent };
        int answers = 0;
        listener.Response.AddListener(() => answers++);
        var obj = new SceneObject("listener");
        obj.AddComponent(listener);

        gameEvent.Raise();
        Assert.Equal(1, answers);

        listener.Enabled = false;
        gameEvent.Raise();
        Assert.Equal(1, answers);

        // The listener is enabled twice over, by its own flag and then by the object. If it were
        // registered twice, the next raise would bring the count to 3 instead of 2.
        listener.Enabled = true;
        obj.SetActive(false);
        obj.SetActive(true);
        gameEvent.Raise();
        Assert.Equal(2, answers);

        // Destroy takes hold with the next frame, so the raise comes after one.
        SceneObject.Destroy(obj);
        _host.RunFrame();
        gameEvent.Raise();
        Assert.Equal(2, answers);
    }

    [Fact]
    public void Listener_without_an_event_does_nothing()
    {
        using var log = new LogCapture();
        var obj = new SceneObject("listener");
        // Event stays null here while the listener goes through enabling, disabling and
        // destruction.
        var listener = obj.AddComponent<GameEventListener>();
        listener.Enabled = false;
        listener.Enabled = true;
        SceneObject.Destroy(obj);
        _host.RunFrame();
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Lifecycle_relays_fire_at_their_steps()
    {
        var calls = new List<string>();
        BoundEvent Recording(BoundEvent e, string label)
        {
            e.AddListener(() => calls.Add(label));
            return e;
        }

        var obj = new SceneObject("relays");
        // While the object is inactive, adding the components raises nothing, so the first
        // SetActive sets off creation and enabling for all of them together.
        obj.SetActive(false);
        var created = new OnCreatedEvent();
        var started = new OnStartedEvent();
        var enabled = new OnEnabledEvent();
        var disabled = new OnDisabledEvent();
        var both = new OnEnabledDisabledEvent();
        var destroyed = new OnDestroyedEvent();
        Recording(created.Event, "created");
        Recording(started.Event, "started");
        Recording(enabled.Event, "enabled");
        Recording(disabled.Event, "disabled");
        Recording(both.EnableEvent, "both.enable");
        Recording(both.DisableEvent, "both.disable");
        Recording(destroyed.Event, "destroyed");
        // The array order is the order of attachment, and the expected lists rest on it: enabling
        // runs through it forwards, disabling backwards.
        foreach (Component c in new Component[] { created, started, enabled, disabled, both, destroyed }) obj.AddComponent(c);
        Assert.Empty(calls);

        obj.SetActive(true);
        Assert.Equal(new[] { "created", "enabled", "both.enable" }, calls);

        calls.Clear();
        // Two frames, so that a start step repeated in the second would show.
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal(new[] { "started" }, calls);

        calls.Clear();
        obj.SetActive(false);
        obj.SetActive(true);
        // both was added after disabled, so it goes off first, and after enabled, so it comes on
        // last.
        Assert.Equal(new[] { "both.disable", "disabled", "enabled", "both.enable" }, calls);

        calls.Clear();
        SceneObject.Destroy(obj);
        Assert.Empty(calls);
        _host.RunFrame();
        // A destroyed object is disabled first, so the disable relays come before destroyed.
        Assert.Equal(new[] { "both.disable", "disabled", "destroyed" }, calls);
    }

    [Fact]
    public void PlayableEvent_plays_now_or_after_its_delay()
    {
        var playable = new SceneObject("p").AddComponent<PlayableEvent>();
        int plays = 0;
        playable.Event.AddListener(() => plays++);

        playable.Play();
        Assert.Equal(1, plays);

        playable.PlayDelayed(0.5f);
        // 0.4 s falls short of the 0.5 s delay and another 0.2 s passes it. The further second
        // shows that a delayed play happens once and does not repeat.
        _host.RunSeconds(0.4f);
        Assert.Equal(1, plays);
        _host.RunSeconds(0.2f);
        Assert.Equal(2, plays);
        _host.RunSeconds(1f);
        Assert.Equal(2, plays);
    }

    [Fact]
    public void PlayDelayed_is_cancelled_by_disabling()
    {
        var obj = new SceneObject("p");
        var playable = obj.AddComponent<PlayableEvent>();
        int plays = 0;
        playable.Event.AddListener(() => plays++);

        playable.PlayDelayed(0.5f);
        // Half the delay has passed when the object goes off. Coming back on neither resumes nor
        // restarts it, as a full second more brings no play.
        _host.RunSeconds(0.25f);
        obj.SetActive(false);
        obj.SetActive(true);
        _host.RunSeconds(1f);

        Assert.Equal(0, plays);
    }
}
