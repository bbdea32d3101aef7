using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

/// <summary>
/// Takes every pickable resource item of its types lying within its radius, each frame. The player's
/// collector credits the resource amounts at once; an assistant's only counts items for its storage hut.
/// Each item hops to the receive point and shrinks away, then a "+1" label with the resource's icon shows.
/// </summary>
public class ResourceCollector : Component
{
    public const string PICKUP_TEXT = "+1";

    internal bool _isPlayer;
    internal List<ResourceType> _productTypes = new();
    internal int _productsLayerMask;
    internal float _pickRadius;
    internal Transform? _resourceReceivePoint;
    internal float _pickAnimationDuration = 1f;
    internal float _pickAnimationJumpPower = 1f;
    internal Ease _pickAnimationEase = Ease.OutQuad;
    internal string _resourcePickupPlayableId = "";
    internal PlayableManager.PlayableObjectPool? _resourcePickupPlayablePool;

    /// <summary>Pickups of one kind this close together share one label that counts up ("+3"), so labels never pile up.</summary>
    internal float _mergeLabelSeconds = 0.6f;

    private Collider[] _hits = new Collider[32];
    private PlayablePooledTextWithImage? _lastLabel;
    private ResourceType? _lastLabelType;
    private float _lastLabelTime = float.NegativeInfinity;
    private int _lastLabelCount;

    /// <summary>Items picked by a non-player collector and not yet unloaded.</summary>
    public float ResourceCount { get; set; }

    protected override void OnCreate() => _resourcePickupPlayablePool = PlayableManager.GetPool(_resourcePickupPlayableId);

    public bool AcceptsProduct(ResourceType? type) => type != null && _productTypes.Contains(type);

    protected override void OnUpdate()
    {
        var physics = SceneObject.World.GetSystem<PhysicsWorld>();
        Vector3 center = Transform.Position;
        int n = physics.OverlapSphere(center, _pickRadius, _hits, _productsLayerMask, true);
        // A full buffer may have dropped some: every item in range is taken this frame.
        while (n == _hits.Length)
        {
            _hits = new Collider[_hits.Length * 2];
            n = physics.OverlapSphere(center, _pickRadius, _hits, _productsLayerMask, true);
        }
        for (int i = 0; i < n; i++)
        {
            var product = _hits[i].SceneObject.GetComponent<ResourceObject>();
            if (product != null && product.Pickupable && (_isPlayer || !product.FromStore) && AcceptsProduct(product.ResourceType)) PickProduct(product);
        }
        Array.Clear(_hits, 0, n);
    }

    /// <summary>Takes one item: credits it now, then animates it onto the receive point and back to its pool.</summary>
    public void PickProduct(ResourceObject product)
    {
        ArgumentNullException.ThrowIfNull(product);
        product.Pickupable = false;
        var type = product.ResourceType;
        if (!_isPlayer) ResourceCount += 1f;
        else if (type?.Resource is { } resource) resource.Add(product.Value);
        else TalvoLogger.Error($"ResourceCollector on '{Name}': the item '{product.Name}' has no resource to credit.", SceneObject);

        product.Reparent(_resourceReceivePoint ?? Transform);
        var t = product.Transform;
        var sequence = Tweens.Sequence()
            .Join(t.JumpLocalTo(Vector3.Zero, _pickAnimationJumpPower, 1, _pickAnimationDuration))
            .Join(t.ScaleTo(0f, 1.2f * _pickAnimationDuration))
            .SetEase(_pickAnimationEase);
        product.BeginAnimation(sequence, PickCompletion.Rent(this, product, type).Callback);
    }

    // The end of one item's flight, reused once it has run so picking up allocates nothing.
    private sealed class PickCompletion
    {
        // Per thread: worlds run on their own threads in tests.
        [ThreadStatic] private static Stack<PickCompletion>? t_free;
        private static Stack<PickCompletion> Free => t_free ??= new Stack<PickCompletion>();
        private ResourceCollector _owner = null!;
        private ResourceObject _product = null!;
        private ResourceType? _type;
        public readonly Action Callback;

        private PickCompletion() { Callback = Run; }

        public static PickCompletion Rent(ResourceCollector owner, ResourceObject product, ResourceType? type)
        {
            var c = Free.TryPop(out var f) ? f : new PickCompletion();
            c._owner = owner;
            c._product = product;
            c._type = type;
            return c;
        }

        private void Run()
        {
            var (owner, product, type) = (_owner, _product, _type);
            _owner = null!;
            _product = null!;
            _type = null;
            Free.Push(this);
            owner.HandlePickComplete(product, type);
        }
    }

    private void HandlePickComplete(ResourceObject product, ResourceType? type)
    {
        product.ReturnToPool();
        // The collector may have gone while the item flew.
        if (IsDestroyed) return;
        var effect = _resourcePickupPlayablePool?.GetObject<PlayablePooledResourcePickup>();
        if (effect == null) return;
        bool merge = _lastLabel is { IsDestroyed: false } label && label.SceneObject.ActiveSelf
            && ReferenceEquals(_lastLabelType, type) && Time.Now - _lastLabelTime <= _mergeLabelSeconds;
        _lastLabelCount = merge ? _lastLabelCount + 1 : 1;
        string text = _lastLabelCount == 1 ? PICKUP_TEXT : "+" + _lastLabelCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _lastLabel = effect.Play(Transform.Position, text, type?.Icon, merge ? _lastLabel : null);
        _lastLabelType = type;
        _lastLabelTime = Time.Now;
    }

    /// <summary>The label of the last pickup, while it shows.</summary>
    public PlayablePooledTextWithImage? LastLabel => _lastLabel is { IsDestroyed: false } l && l.SceneObject.ActiveSelf ? l : null;
}
