using Hexisle.Platform.UI;

/// <summary>
/// Stacks the shown children of a HUD panel from the top, one slot each, so when a counter hides the ones
/// below it move up and no gap is left.
/// </summary>
public class UI_CounterStack : Component
{
    internal float _spacing = 100f;

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        var children = Transform.Children;
        float y = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var layout = child.GetComponent<RectLayout>();
            if (layout == null) continue;
            var at = layout.AnchoredPosition;
            if (at.Y != y) layout.AnchoredPosition = new Vector2(at.X, y);
            y -= _spacing;
        }
    }
}
