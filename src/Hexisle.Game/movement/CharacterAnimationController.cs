/*
 * Copies a character's current speed into an animator parameter on every update. The movement
 * controller is looked up once on creation from the assigned object, and the parameter name is
 * hashed at start, so later changes to either field have no effect. The two bindable methods only
 * set the swimming layer's weight and do not depend on the update.
 */
using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;

/// <summary>Feeds the character's movement speed into its animator and switches the swimming layer.</summary>
public class CharacterAnimationController : Component
{
    private const int SWIM_LAYER = 2;

    internal Animator? _animator;
    internal SceneObject? _characterControllerObject;
    internal string _speedParameterName = "";
    internal ICharacterMovementController? _controller;
    internal int __speedParamHash;

    private bool _reportedMissing;

    protected override void OnCreate()
    {
        if (_characterControllerObject != null && !_characterControllerObject.IsDestroyed)
            _controller = _characterControllerObject.GetComponent<ICharacterMovementController>();
    }

    protected override void OnStart() => __speedParamHash = Animator.ParameterHash(_speedParameterName ?? "");

    protected override void OnUpdate()
    {
        // The controller is held as an interface, so it is cast to Component to notice that it was
        // destroyed.
        if (_animator == null || _animator.IsDestroyed || _controller == null || (_controller is Component c && c.IsDestroyed))
        {
            // Told once: a set-up mistake, not something that changes frame to frame.
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                TalvoLogger.Error($"CharacterAnimationController on '{Name}' needs an animator and a movement controller on its character object.", SceneObject);
            }
            return;
        }
        _animator.SetFloat(__speedParamHash, _controller.CurrentMoveSpeed);
    }

    [Bindable]
    public void ChangeToSwimming() => _animator?.SetLayerWeight(SWIM_LAYER, 1f);

    [Bindable]
    public void ChangeToWalking() => _animator?.SetLayerWeight(SWIM_LAYER, 0f);
}
