using Hexisle.Platform.Physics;

/// <summary>
/// A delivery point of a build site: while the player stands in it, the site draws from the player. A site
/// may have several; it keeps drawing until the player has left all of them.
/// </summary>
public class MultiResourceCollectorTriggerDetector : TriggerEventsInvokerBase
{
    internal MultiResourceCollector? _collector;

    // Colliders inside that carry a source, each counted once at its site.
    private readonly Dictionary<Collider, MultiResourceCollectorSource> _inside = new(ReferenceEqualityComparer.Instance);
    private MultiResourceCollector? _countedAt;

    public MultiResourceCollector? Collector
    {
        get => _collector;
        set
        {
            if (_collector == value) return;
            ReleaseAll();
            _collector = value;
        }
    }

    protected override void OnStart()
    {
        if (_collector != null && !_collector.IsDestroyed && _collector.IsAllCollected()) SceneObject.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var source = other.SceneObject.GetComponent<MultiResourceCollectorSource>();
        if (source == null) return;
        var site = _collector;
        if (site != null && !site.IsDestroyed && _inside.TryAdd(other, source))
        {
            _countedAt = site;
            site.AddSourceContact(source);
            site.ResourceSource = source;
        }
        RaiseEnterEvent();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<MultiResourceCollectorSource>() == null && !_inside.ContainsKey(other)) return;
        if (_inside.Remove(other, out var source)) Release(source);
        RaiseExitEvent();
    }

    // A point switched off or destroyed with the player inside gets no exit; let go of its contacts here.
    protected override void OnDisable() => ReleaseAll();

    private void ReleaseAll()
    {
        if (_inside.Count == 0) return;
        var sources = _inside.Values.ToArray();
        _inside.Clear();
        foreach (var s in sources) Release(s);
    }

    private void Release(MultiResourceCollectorSource source)
    {
        var site = _countedAt;
        if (site == null || site.IsDestroyed) return;
        site.RemoveSourceContact(source);
    }
}
