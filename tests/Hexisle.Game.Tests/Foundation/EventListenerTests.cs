/*
 * Checks at which lifecycle steps a BaseEventListener subscribes under each EventSubscribeMethod,
 * and how ProgressEventsListener relays the four progress events under the same setting. The
 * sources defined here count their own subscribers, so a test can see a missing or doubled
 * subscription without raising anything. Frames are run by hand through the HeadlessHost, because
 * the start step and the end of a destroyed object come with a frame and not with the call.
 */
using static BaseEventListener;

namespace Hexisle.Game.Tests.Foundation;

public sealed class EventListenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Source
    {
        public event Action? Fired;
        /// <summary>
        /// An event without handlers is null, hence the fallback to 0. A handler added twice is
        /// listed twice, so a double subscription reads as 2.
        /// </summary>
        public int Subscribers => Fired?.GetInvocationList().Length ?? 0;
    }

    private sealed class CountingListener : BaseEventListener
    {
        public Source Source = new();
        /// <summary>
        /// Counts the calls themselves: removing a handler that was never added does nothing and
        /// would leave no trace in Subscribers.
        /// </summary>
        public int Unsubscribes;
        protected override void SubscribeToEvents() => Source.Fired += Handle;
        protected override void UnsubscribeToEvents() { Unsubscribes++; Source.Fired -= Handle; }
        private void Handle() { }
    }

    // Subscriber counts after: activation, first frame (start), disable, re-enable, disable, re-enable, destruction.
    [Theory]
    [InlineData(EventSubscribeMethod.CreateDestroy, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(EventSubscribeMethod.StartDestroy, new[] { 0, 1, 1, 1, 1, 1, 0 })]
    [InlineData(EventSubscribeMethod.EnableDisable, new[] { 1, 1, 0, 1, 0, 1, 0 })]
    public void Subscribes_at_the_chosen_points_and_never_twice(EventSubscribeMethod method, int[] expected)
    {
        var obj = new SceneObject("listener");
        // Inactive while the component is added, so that creation and enabling wait for the
        // SetActive whose effect is recorded first.
        obj.SetActive(false);
        var listener = obj.AddComponent(new CountingListener { _subscribeMethod = method });
        var counts = new List<int>();
        void Record() => counts.Add(listener.Source.Subscribers);

        obj.SetActive(true); Record();
        _host.RunFrame(); Record();
        // Two rounds give a repeated subscription the chance to pile up. Their four records, with
        // two before and one after, make the seven counts expected.
        for (int i = 0; i < 2; i++)
        {
            obj.SetActive(false); Record();
            obj.SetActive(true); Record();
        }
        // The object goes only when a frame runs, so the last count is taken after one.
        SceneObject.Destroy(obj);
        _host.RunFrame(); Record();

        Assert.Equal(expected, counts);
    }

    [Fact]
    public void StartDestroy_listener_destroyed_before_its_start_unsubscribes_nothing()
    {
        var obj = new SceneObject("listener");
        var listener = obj.AddComponent(new CountingListener { _subscribeMethod = EventSubscribeMethod.StartDestroy });
        listener.Enabled = false; // keeps the start step from running
        SceneObject.Destroy(obj);
        _host.RunFrame();
        Assert.Equal(0, listener.Unsubscribes);
        Assert.Equal(0, listener.Source.Subscribers);
    }

    private sealed class ProgressSource : IProgressEvents
    {
        public event Action? OnProgressBegin;
        public event Action? OnProgressComplete;
        public event Action<float>? OnProgressChange;
        public event Action<float>? OnProgressCancel;

        /// <summary>
        /// 4 stands for one handler on each event, and 0 for a full release.
        /// </summary>
        public int Subscribers => (OnProgressBegin?.GetInvocationList().Length ?? 0) + (OnProgressComplete?.GetInvocationList().Length ?? 0)
            + (OnProgressChange?.GetInvocationList().Length ?? 0) + (OnProgressCancel?.GetInvocationList().Length ?? 0);

        /// <summary>
        /// Raises the four events in a fixed order, with different values for change and cancel, so
        /// a relay wired to the wrong event shows in the recorded text.
        /// </summary>
        public void RunAll()
        {
            OnProgressBegin?.Invoke();
            OnProgressChange?.Invoke(0.5f);
            OnProgressCancel?.Invoke(0.25f);
            OnProgressComplete?.Invoke();
        }
    }

    /// <summary>
    /// source is a plain object so that null or an object of the wrong type can be passed too. The
    /// relays are hooked up before the component is attached, since attaching it to an active
    /// object can already subscribe it.
    /// </summary>
    private static ProgressEventsListener Recording(List<string> calls, object? source, EventSubscribeMethod method)
    {
        var l = new ProgressEventsListener { _progressEventsObject = source, _subscribeMethod = method };
        l.OnProgressBegin.AddListener(() => calls.Add("begin"));
        l.OnProgressChange.AddListener(v => calls.Add($"change {v}"));
        l.OnProgressCancel.AddListener(v => calls.Add($"cancel {v}"));
        l.OnProgressComplete.AddListener(() => calls.Add("complete"));
        return l;
    }

    [Fact]
    public void Progress_listener_relays_the_four_events_while_subscribed()
    {
        var calls = new List<string>();
        var source = new ProgressSource();
        var obj = new SceneObject("listener");
        obj.AddComponent(Recording(calls, source, EventSubscribeMethod.EnableDisable));

        // No frame has run yet: adding the listener to an active object was enough to enable and
        // subscribe it.
        source.RunAll();
        Assert.Equal(new[] { "begin", "change 0.5", "cancel 0.25", "complete" }, calls);
        Assert.Equal(4, source.Subscribers);

        obj.SetActive(false);
        calls.Clear();
        source.RunAll();
        Assert.Empty(calls);
        Assert.Equal(0, source.Subscribers);
    }

    [Fact]
    public void Progress_listener_with_CreateDestroy_resolves_its_source_before_subscribing()
    {
        var calls = new List<string>();
        var source = new ProgressSource();
        var obj = new SceneObject("listener");
        obj.AddComponent(Recording(calls, source, EventSubscribeMethod.CreateDestroy));
        // Disabling does not end a CreateDestroy subscription, so all four calls must still
        // arrive. They can only do so if the source was known when the listener subscribed at
        // creation.
        obj.SetActive(false);

        source.RunAll();
        Assert.Equal(4, calls.Count);
        Assert.Equal(4, source.Subscribers);
    }

    [Theory]
    [InlineData(true, "does not implement IProgressEvents")]
    [InlineData(false, "no progress events object is set")]
    public void Progress_listener_without_a_source_reports_and_relays_nothing(bool wrongObject, string error)
    {
        // Opened before the listener is added, so that an error logged while adding it is
        // captured.
        using var log = new LogCapture();
        var calls = new List<string>();
        var obj = new SceneObject("listener");
        obj.AddComponent(Recording(calls, wrongObject ? new object() : null, EventSubscribeMethod.EnableDisable));
        // Going off and on gives the listener a second occasion to subscribe; the single error
        // shows that the report is not repeated.
        obj.SetActive(false);
        obj.SetActive(true);

        var errors = log.Errors.ToList();
        Assert.Single(errors);
        Assert.Contains(error, errors[0], StringComparison.Ordinal);
        Assert.Empty(calls);
    }
}
