using System.Globalization;
using Hexisle.Platform.UI;
using UiSprite = Hexisle.Platform.UI.Sprite;

/// <summary>
/// A build site's price: one row per required resource, in the site's order, with the resource's icon and the
/// amount still missing; the amounts follow the site's progress.
/// </summary>
public class MultiResourceCollectorUI : Component
{
    /// <summary>Where rows are made; the card of this object's <see cref="SiteCard"/> when not set.</summary>
    internal RectLayout? _resourceDisplayParent;
    internal Template? _rowTemplate;
    /// <summary>Rows stack downwards from the top of the parent, this far apart (canvas units).</summary>
    internal float _rowHeight = 52f;

    internal MultiResourceCollector? _collector;
    internal MultiResourceCollectorSingleResourceUI?[] _resourceUis = [];
    private Action? _update;

    public IReadOnlyList<MultiResourceCollectorSingleResourceUI?> Rows => _resourceUis;

    protected override void OnStart()
    {
        _collector ??= GetComponent<MultiResourceCollector>();
        _resourceDisplayParent ??= GetComponent<SiteCard>()?.Rows;
        if (_collector == null || _resourceDisplayParent == null || _rowTemplate == null)
        {
            TalvoLogger.Error($"MultiResourceCollectorUI on '{Name}' needs a build site, a row parent and a row template.", SceneObject);
            return;
        }
        int count = _collector.ResourcesCount;
        _resourceUis = new MultiResourceCollectorSingleResourceUI?[count];
        for (int i = 0; i < count; i++)
        {
            var row = _rowTemplate.Instantiate(_resourceDisplayParent.Transform);
            var ui = _resourceUis[i] = row.GetComponent<MultiResourceCollectorSingleResourceUI>();
            if (row.GetComponent<RectLayout>() is { } layout) layout.AnchoredPosition = new Vector2(0f, -i * _rowHeight);
            if (ui?.Image != null) ui.Image.Sprite = _collector.Resources[i]?.Icon as UiSprite;
        }
        GetComponent<SiteCard>()?.FitRows(count);
        UpdateResourceAmounts();
        _update = UpdateResourceAmounts;
        _collector.OnCollectProgress.AddListener(_update);
    }

    protected override void OnDestroy()
    {
        if (_update != null && _collector is { IsDestroyed: false }) _collector.OnCollectProgress.RemoveListener(_update);
    }

    /// <summary>Every row's text to what its resource still lacks.</summary>
    public void UpdateResourceAmounts()
    {
        if (_collector == null) return;
        for (int i = 0; i < _resourceUis.Length; i++)
        {
            var text = _resourceUis[i]?.Text;
            if (text == null) continue;
            int left = _collector.GetIndexDesiredAmount(i) - _collector.GetIndexCollectedAmount(i);
            text.Content = left.ToString(CultureInfo.InvariantCulture);
        }
    }
}
