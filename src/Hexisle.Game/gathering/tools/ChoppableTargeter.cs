using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Tweening;

/// <summary>
/// Keeps the droppers inside the character's reach volume and drives the chop animation: hands up with
/// the chop bool of the nearest living dropper in reach (and the other one off), hands down otherwise. A
/// character standing still turns to face what it chops.
/// </summary>
public class ChoppableTargeter : Component
{
    public const int HANDS_LAYER = 1;
    public const string CHOP_AXE = "chopAxe";
    public const string CHOP_PICKAXE = "chopPickaxe";

    internal Transform? _castPoint;
    internal int _choppableLayer = Hexisle.Platform.Physics.Physics.AllLayers;
    internal Vector3 _size;
    internal Animator? _anim;
    internal float _animationTransitionSpeed;
    /// <summary>The character turned to face its target while it stands still; none turns nothing.</summary>
    internal Transform? _character;
    internal float _faceTurnSpeed = 720f;
    private IMovingObject? _mover;
    private bool _moverLooked;

    internal readonly List<ResourceDropper> _choppables = new();

    private Tween _handsTween;
    private float _handsTarget = float.NaN;
    private readonly Func<float> _getHandsWeight;
    private readonly Action<float> _setHandsWeight;

    public ChoppableTargeter()
    {
        // Made once: the hands tween is renewed often and its accessors should not allocate.
        _getHandsWeight = () => _anim != null ? _anim.GetLayerWeight(HANDS_LAYER) : 0f;
        _setHandsWeight = w => _anim?.SetLayerWeight(HANDS_LAYER, w);
    }

    /// <summary>The droppers in reach, in order of entry (felled ones included).</summary>
    public IReadOnlyList<ResourceDropper> Choppables => _choppables;

    [Bindable]
    public void ChoppableEntered(SceneObject choppable)
    {
        var dropper = choppable?.GetComponent<ResourceDropper>();
        // An object can enter again (its collider switched back on) without having left.
        if (dropper == null || _choppables.Contains(dropper)) return;
        _choppables.Add(dropper);
    }

    [Bindable]
    public void ChoppableExited(SceneObject choppable)
    {
        var dropper = choppable?.GetComponent<ResourceDropper>();
        if (dropper != null) _choppables.Remove(dropper);
    }

    /// <summary>The living dropper in reach that the chop is aimed at, if any.</summary>
    public ResourceDropper? Target { get; private set; }

    protected override void OnUpdate()
    {
        // The nearest living one decides the tool: the first to enter may be felled, or a rock behind a tree.
        Vector3 from = (_character ?? Transform).Position;
        ResourceDropper? target = null;
        float best = float.PositiveInfinity;
        foreach (var d in _choppables)
        {
            if (d.IsDestroyed || d.Health <= 0) continue;
            float distance = Vector3.DistanceSquared(from, d.Transform.Position);
            if (distance < best) { best = distance; target = d; }
        }
        Target = target;

        if (target == null)
        {
            LowerHands();
            SetChopBool(CHOP_AXE, false);
            SetChopBool(CHOP_PICKAXE, false);
            return;
        }

        RaiseHands();
        bool pickaxe = target.ToolNeeded == ResourceDropper.ToolType.Pickaxe;
        SetChopBool(CHOP_PICKAXE, pickaxe);
        SetChopBool(CHOP_AXE, !pickaxe);
        Face(target);
    }

    private void Face(ResourceDropper target)
    {
        var character = _character;
        if (character == null || _faceTurnSpeed <= 0f) return;
        if (!_moverLooked)
        {
            _moverLooked = true;
            _mover = character.SceneObject.GetComponent<IMovingObject>();
        }
        // A walking character faces where it walks.
        if (_mover != null && _mover.MoveIntensity > 0f) return;
        Vector3 d = target.Transform.Position - character.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var goal = Rotations.LookRotation(d, Vector3.UnitY);
        character.Rotation = CharacterControllerDirection.RotateTowards(character.Rotation, goal, _faceTurnSpeed * Time.DeltaTime);
    }

    private void RaiseHands() => TweenHands(1f);

    private void LowerHands() => TweenHands(0f);

    // Asked every frame: a tween already heading for the same weight is left to finish instead of being
    // stacked with a new one; a change of direction replaces it.
    private void TweenHands(float target)
    {
        if (_anim == null) return;
        if (_handsTween.IsActive && _handsTarget == target) return;
        _handsTween.Kill();
        _handsTarget = target;
        if (_anim.GetLayerWeight(HANDS_LAYER) == target) return;
        _handsTween = Tweens.To(_getHandsWeight, _setHandsWeight, target, _animationTransitionSpeed).SetTarget(this);
    }

    private void SetChopBool(string name, bool value) => _anim?.SetBool(name, value);

    /// <summary>
    /// The droppers in the strike box, each once in query order; null when there are none. The list is the
    /// targeter's own and is refilled by the next call (strikes come often and should not allocate).
    /// </summary>
    public List<ResourceDropper>? GetChoppables()
    {
        var center = (_castPoint ?? Transform).Position;
        _inBox.Clear();
        foreach (var collider in CastUtilities.GenerateBoxCast(center, _size, _choppableLayer))
        {
            var dropper = collider.SceneObject.GetComponent<ResourceDropper>();
            if (dropper != null && !_inBox.Contains(dropper)) _inBox.Add(dropper);
        }
        return _inBox.Count == 0 ? null : _inBox;
    }

    private readonly List<ResourceDropper> _inBox = new();
}
