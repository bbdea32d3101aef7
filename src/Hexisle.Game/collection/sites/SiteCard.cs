using Hexisle.Platform.UI;

/// <summary>
/// Gives a build site a card on the HUD: made from a template on the scene's card layer, placed by the layer
/// over the site each frame, and shown only while the site is active.
/// </summary>
public class SiteCard : Component
{
    internal Template? _cardTemplate;
    /// <summary>The card's bottom centre stands over this point above the site.</summary>
    internal Vector3 _worldOffset = new(0f, 1.3f, 0f);

    private SiteCardView? _view;
    private SiteCardLayer? _layer;
    private bool _made;

    public Vector3 Anchor => Transform.Position + _worldOffset;

    /// <summary>The card, made on first use; null when the scene has no card layer or the template no card.</summary>
    public SiteCardView? View => EnsureCard();

    /// <summary>Where the card's rows go.</summary>
    public RectLayout? Rows => EnsureCard()?.Rows;

    protected override void OnStart() => EnsureCard();

    public SiteCardView? EnsureCard()
    {
        if (_made) return _view;
        _made = true;
        _layer = SiteCardLayer.Instance;
        if (_layer == null || _cardTemplate == null)
        {
            TalvoLogger.Warning($"SiteCard on '{Name}': " + (_layer == null ? "the scene has no SiteCardLayer" : "no card template") + "; the site shows no card.", SceneObject);
            return null;
        }
        var card = _cardTemplate.Instantiate(_layer.Transform);
        _view = card.GetComponent<SiteCardView>();
        if (_view == null)
        {
            TalvoLogger.Warning($"SiteCard on '{Name}': the card template has no SiteCardView.", SceneObject);
            SceneObject.Destroy(card);
            return null;
        }
        card.SetActive(false);
        _layer.Register(this);
        return _view;
    }

    /// <summary>Sizes the card to hold this many rows.</summary>
    public void FitRows(int rows) => _view?.Fit(rows);

    protected override void OnDestroy()
    {
        _layer?.Unregister(this);
        if (_view != null && !_view.IsDestroyed) SceneObject.Destroy(_view.SceneObject);
    }
}
