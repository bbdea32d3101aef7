/*
 * Moves a fixed set of items between one collapse point and evenly spaced places beyond it.
 * OnCreate gathers the items and folds them at once; ToggleState then flips the state, and both
 * directions end in Place, which replaces any move still running. Folding only moves the items and
 * does not deactivate them.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>A menu whose items fan out from a point when toggled and fold back into it.</summary>
public class UI_PopupMenu : Component
{
    internal Vector2 _itemSpacing = new(0f, 120f);
    internal float _expandDuration = 0.25f;
    internal Ease _expandEase = Ease.OutBack;
    internal float _collapseDuration = 0.2f;
    internal Ease _collapseEase = Ease.InQuad;
    internal RectLayout? _collapsePoint;
    internal RectLayout? _itemsParent;
    internal bool _animate = true;

    private bool _expanded;
    private RectLayout[] _items = [];

    public bool Expanded => _expanded;
    public IReadOnlyList<RectLayout> Items => _items;

    protected override void OnCreate()
    {
        Setup();
        Collapse(false);
    }

    [Bindable]
    public void ToggleState()
    {
        // The flag flips before the items move, so Expanded tells where they are heading, not
        // whether they have arrived.
        bool wasExpanded = _expanded;
        _expanded = !_expanded;
        if (wasExpanded) Collapse(_animate);
        else Expand(_animate);
    }

    private void Setup()
    {
        var list = new List<RectLayout>();
        if (_itemsParent != null)
        {
            var parent = _itemsParent.Transform;
            // Gathered once, in child order, which sets the fan order. Children without a
            // RectLayout are skipped, and children added later are not picked up.
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).SceneObject.GetComponent<RectLayout>() is { } item) list.Add(item);
        }
        _items = list.ToArray();
    }

    /// <summary>
    /// Read again on each toggle, so a moved point counts from the next one; with no point set,
    /// items fold to zero.
    /// </summary>
    private Vector2 CollapsePoint => _collapsePoint?.AnchoredPosition ?? Vector2.Zero;

    private void Collapse(bool animate)
    {
        for (int i = 0; i < _items.Length; i++) Place(_items[i], CollapsePoint, animate, _collapseDuration, _collapseEase);
    }

    private void Expand(bool animate)
    {
        // The factor i + 1 keeps the first item off the collapse point. With the point at (0, 0)
        // and the default spacing, items land at y 120, 240 and 360.
        for (int i = 0; i < _items.Length; i++) Place(_items[i], CollapsePoint + (i + 1) * _itemSpacing, animate, _expandDuration, _expandEase);
    }

    private static void Place(RectLayout item, Vector2 to, bool animate, float duration, Ease ease)
    {
        var t = item.Transform;
        // A toggle mid-move starts from where the item is; the older tween must not finish it somewhere else.
        t.KillTweens();
        // Only x and y change; the item keeps its own depth.
        var end = new Vector3(to.X, to.Y, t.LocalPosition.Z);
        if (!animate || duration <= 0f) t.LocalPosition = end;
        else t.MoveLocalTo(end, duration).SetEase(ease).SetRealTime();
    }
}
