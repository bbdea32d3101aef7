using Hexisle.Platform.Animation;

/// <summary>
/// Shows the tool of the swing being played in the hand: the pickaxe while the hands layer swings it,
/// the axe otherwise.
/// </summary>
public class ChopToolView : Component
{
    internal Animator? _animator;
    internal SceneObject? _axeModel;
    internal SceneObject? _pickaxeModel;
    internal string _pickaxeState = "ChopPickaxe";

    private bool _showingPickaxe;

    protected override void OnStart() => Show(false);

    protected override void OnLateUpdate()
    {
        bool pickaxe = _animator != null && _animator.IsInState(_pickaxeState, ChoppableTargeter.HANDS_LAYER);
        if (pickaxe != _showingPickaxe) Show(pickaxe);
    }

    private void Show(bool pickaxe)
    {
        _showingPickaxe = pickaxe;
        _axeModel?.SetActive(!pickaxe);
        _pickaxeModel?.SetActive(pickaxe);
    }
}
