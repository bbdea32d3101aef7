using Hexisle.Platform.UI;

/// <summary>A target on the screen. Its position is in canvas units (x, y, 0), where a screen pointer can reach it.</summary>
public abstract class TutorialTargetUIElement : TutorialTargetBase
{
    public Vector3 PointerPositionOffset;

    public override TutorialTargetType Type => TutorialTargetType.UIElement;

    public override Vector3 Position
    {
        get
        {
            // A widget's transform holds its offset from its anchors; the laid-out place is what the eye sees.
            var rect = TargetTransform.SceneObject.GetComponent<RectLayout>();
            if (rect == null) return base.Position;
            var c = rect.CanvasPosition;
            return new Vector3(c.X, c.Y, 0f);
        }
    }
}
