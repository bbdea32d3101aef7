using Hexisle.Platform.Authoring;

/// <summary>Fires its event in the creation step.</summary>
public class OnCreatedEvent : Component
{
    public BoundEvent Event = new();
    protected override void OnCreate() => Event.Invoke();
}

/// <summary>Fires its event in the start step.</summary>
public class OnStartedEvent : Component
{
    public BoundEvent Event = new();
    protected override void OnStart() => Event.Invoke();
}

/// <summary>Fires its event every time it is enabled.</summary>
public class OnEnabledEvent : Component
{
    public BoundEvent Event = new();
    protected override void OnEnable() => Event.Invoke();
}

/// <summary>Fires its event every time it is disabled.</summary>
public class OnDisabledEvent : Component
{
    public BoundEvent Event = new();
    protected override void OnDisable() => Event.Invoke();
}

public class OnEnabledDisabledEvent : Component
{
    public BoundEvent EnableEvent = new();
    public BoundEvent DisableEvent = new();
    protected override void OnEnable() => EnableEvent.Invoke();
    protected override void OnDisable() => DisableEvent.Invoke();
}

/// <summary>Fires its event on destruction.</summary>
public class OnDestroyedEvent : Component
{
    public BoundEvent Event = new();
    protected override void OnDestroy() => Event.Invoke();
}

/// <summary>Fires its event when asked, for designer bindings and animation events.</summary>
public class PlayableEvent : Component
{
    public BoundEvent Event = new();

    [Bindable]
    public void Play() => Event.Invoke();

    /// <summary>Plays after <paramref name="delay"/> seconds of game time, unless this component is disabled first.</summary>
    [Bindable]
    public void PlayDelayed(float delay) => this.InvokeDelayed(Play, delay);
}
