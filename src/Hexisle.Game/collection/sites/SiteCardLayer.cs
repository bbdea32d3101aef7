using Hexisle.Platform.Cameras;
using Hexisle.Platform.UI;

/// <summary>
/// The HUD layer that holds build-site cards. Each frame it puts every active site's card over its site and
/// keeps them apart: where two would overlap on screen, the one nearer the player is shown and the other
/// waits until there is room. Cards also keep clear of the panels marked with <see cref="SiteCardKeepClear"/>.
/// </summary>
public class SiteCardLayer : Singleton<SiteCardLayer>
{
    /// <summary>Empty canvas units kept between two shown cards.</summary>
    internal float _gap = 6f;

    private readonly List<SiteCard> _cards = new();
    private readonly List<(SiteCard Card, Vector2 At, float Distance)> _candidates = new();
    private readonly List<(Vector2 Min, Vector2 Max)> _placed = new();
    private Canvas? _canvas;
    private MultiResourceCollectorSource? _player;
    private float _nextPlayerLookup;

    public static SiteCardLayer? Instance => CurrentInstance;

    public void Register(SiteCard card) { if (!_cards.Contains(card)) _cards.Add(card); }
    public void Unregister(SiteCard card) => _cards.Remove(card);

    /// <summary>Whether the card of this site is on screen now.</summary>
    public static bool IsShown(SiteCard card) => card.View is { IsDestroyed: false } v && v.SceneObject.ActiveSelf;

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        _canvas ??= GetComponentInParent<Canvas>();
        var brain = CameraBrain.Main;
        _candidates.Clear();
        _placed.Clear();
        Vector2 viewport = _canvas?.WindowSize ?? Vector2.Zero;
        bool canPlace = _canvas != null && brain != null && !brain.IsDestroyed && viewport.X > 0f && viewport.Y > 0f;
        Vector3 player = PlayerPosition();
        if (canPlace) AddKeepClearPanels();

        for (int i = _cards.Count - 1; i >= 0; i--)
        {
            var card = _cards[i];
            if (card.IsDestroyed) { _cards.RemoveAt(i); continue; }
            var view = card.View;
            if (view == null) continue;
            if (!canPlace || !card.IsActiveAndEnabled) { Show(view, false); continue; }
            Vector3 s = brain!.WorldToScreen(card.Anchor, viewport);
            Vector2 at = _canvas!.WindowToCanvas(new Vector2(s.X, s.Y));
            Vector2 size = view.Size;
            bool onScreen = s.Z > 0f && at.X + size.X / 2f > 0f && at.X - size.X / 2f < _canvas.Size.X && at.Y < _canvas.Size.Y && at.Y + size.Y > 0f;
            if (!onScreen) { Show(view, false); continue; }
            _candidates.Add((card, at, Vector3.DistanceSquared(card.Transform.Position, player)));
        }

        // Nearest first (a handful of cards: an insertion sort allocates nothing).
        for (int i = 1; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            int j = i - 1;
            while (j >= 0 && _candidates[j].Distance > c.Distance) { _candidates[j + 1] = _candidates[j]; j--; }
            _candidates[j + 1] = c;
        }

        foreach (var (card, at, _) in _candidates)
        {
            var view = card.View!;
            Vector2 half = new(view.Size.X / 2f + _gap / 2f, 0f);
            var min = new Vector2(at.X - half.X, at.Y - _gap / 2f);
            var max = new Vector2(at.X + half.X, at.Y + view.Size.Y + _gap / 2f);
            bool free = true;
            foreach (var (pMin, pMax) in _placed)
                if (min.X < pMax.X && max.X > pMin.X && min.Y < pMax.Y && max.Y > pMin.Y) { free = false; break; }
            if (!free) { Show(view, false); continue; }
            _placed.Add((min, max));
            if (view.Layout is { } layout) layout.AnchoredPosition = at;
            Show(view, true);
        }
    }

    private void AddKeepClearPanels()
    {
        var panels = SceneObject.World.GetSystem<SiteCardKeepClearSet>().Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (panel.IsDestroyed || !panel.IsActiveAndEnabled || !panel.TryGetWindowRect(out var wMin, out var wMax)) continue;
            // Window pixels are y-down, the canvas y-up: the window's max corner is the canvas's min.
            Vector2 a = _canvas!.WindowToCanvas(wMin), b = _canvas.WindowToCanvas(wMax);
            _placed.Add((Vector2.Min(a, b), Vector2.Max(a, b)));
        }
    }

    private static void Show(SiteCardView view, bool shown)
    {
        if (view.SceneObject.ActiveSelf != shown) view.SceneObject.SetActive(shown);
    }

    private Vector3 PlayerPosition()
    {
        if ((_player == null || _player.IsDestroyed) && Time.Now >= _nextPlayerLookup)
        {
            _nextPlayerLookup = Time.Now + 1f;
            _player = SceneObject.World.FindFirst<MultiResourceCollectorSource>();
        }
        return _player is { IsDestroyed: false } p ? p.Transform.Position : Vector3.Zero;
    }
}
