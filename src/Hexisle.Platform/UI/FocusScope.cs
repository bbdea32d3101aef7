namespace Hexisle.Platform.UI;

/// <summary>
/// A menu that keyboard and gamepad can reach: while it is active (the most recently enabled one wins), the
/// arrows, the d-pad and the left stick move the focus between its controls instead of steering, Enter or the
/// south button presses the focused control, and Escape or the east button raises <see cref="OnBack"/>.
/// </summary>
public sealed class FocusScope : Component
{
    private readonly BoundEvent _onBack = new();
    private Selectable? _firstSelected;

    public BoundEvent OnBack => _onBack;

    /// <summary>The control focused when the scope opens; the top-left one when not set.</summary>
    public Selectable? FirstSelected { get => _firstSelected; set => _firstSelected = value; }

    protected internal override void OnEnable() => SceneObject.World.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable() => SceneObject.World.GetSystem<UiSystem>().Unregister(this);
}
