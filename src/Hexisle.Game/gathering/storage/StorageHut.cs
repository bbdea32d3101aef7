using Hexisle.Platform.Authoring;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>
/// Where assistants deliver and the player collects: one resource kept as a counter with a capacity.
/// A delivery flies every unit from the assistant into the hut and grows the pile; collecting throws the
/// whole store out around the hut as items to pick up. The stored amount is kept in the save under its key.
/// </summary>
public class StorageHut : Component
{
    internal ResourceType? _hutType;
    internal int _hutCapacity;
    internal int _currentResourceAmount;
    internal Transform? _triggerPoint;
    internal Transform? _restPoint;
    internal StorageResourceStter? _resourceSetter;
    internal WorldLabel? _amountText;
    internal WorldIcon? _resourceImg;
    internal float _jumpPower = 1f;
    internal float _jumpDuration = 0.25f;
    internal float _scaleDuration = 0.25f;
    internal Ease _jumpEase = Ease.InOutSine;
    internal Vector3 _resourceDropOffset = new(0f, 1f, 0f);
    internal float _resourceDropRadius;
    internal float _maxSpawnRadius = 5f;
    internal Transform? _receivePoint;
    internal float _moveTimeToUp;
    internal float _moveTimeToReceivePoint;
    internal Ease _moveEase;
    /// <summary>Key of the stored amount in the save; empty keeps nothing between runs.</summary>
    internal string _saveKey = "";

    private bool _saving;
    private readonly Action _save;
    // Items thrown to the player and not yet picked up, to count what the player took.
    private readonly List<ResourceObject> _thrown = new();

    public StorageHut()
    {
        _save = Save;
    }

    private static int _collectedByPlayer;
    private static World? _countedIn;

    /// <summary>Units the player has picked up from any hut in the current world's run.</summary>
    public static int CollectedByPlayer => ReferenceEquals(_countedIn, World.CurrentOrNull) ? _collectedByPlayer : 0;

    private static void CountCollected(World world, int units)
    {
        if (!ReferenceEquals(_countedIn, world)) { _countedIn = world; _collectedByPlayer = 0; }
        _collectedByPlayer += units;
    }

    public ResourceType? HutType => _hutType;
    public Transform? TriggerPoint => _triggerPoint;
    public Transform? RestPoint => _restPoint;
    public int CurrentResourceAmount => _currentResourceAmount;
    public int HutCapacity => _hutCapacity;

    public bool IsHutAvailable() => _currentResourceAmount < _hutCapacity;

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(_saveKey) || !SaveManager.HasInstance) return;
        if (SaveManager.TryDownload(_saveKey, out int saved) && saved >= 0)
        {
            _currentResourceAmount = saved;
            ShowAmount();
        }
        SaveManager.OnUpload += _save;
        _saving = true;
    }

    protected override void OnStart()
    {
        if (_resourceImg != null) _resourceImg.Sprite = _hutType?.Icon;
        ShowPile();
    }

    protected override void OnDestroy()
    {
        if (!_saving) return;
        _saving = false;
        SaveManager.OnUpload -= _save;
    }

    private void Save()
    {
        if (!string.IsNullOrEmpty(_saveKey)) SaveManager.Upload(_saveKey, _currentResourceAmount);
    }

    /// <summary>Takes everything the arriving assistant carries; capacity plays no part here.</summary>
    [Bindable]
    public void ReceiveResources(SceneObject assistant)
    {
        var collector = assistant?.GetComponentInChildren<ResourceCollector>(includeInactive: true);
        if (collector == null) return;
        float count = collector.ResourceCount;
        if (!(count > 0f)) return;
        for (int i = 0; i < count; i++)
        {
            _currentResourceAmount += 1;
            collector.ResourceCount -= 1f;
            ShowAmount();
            FlyIn(assistant!.Transform.Position);
            ShowPile();
        }
        // Not marked dirty: deliveries come every few seconds and each save renders the whole document. The
        // store rides along with the next save (any change, the auto-save after it, the save on pause).
    }

    private void FlyIn(Vector3 from)
    {
        if (_hutType == null) return;
        Vector2 c = Rand.InsideUnitCircle;
        var item = ResourceObjectPool.GetObject(_hutType);
        item.Pickupable = false;
        var t = item.Transform;
        t.Position = from;
        float x = Rand.Range(-360f, 360f), y = Rand.Range(-360f, 360f), z = Rand.Range(-360f, 360f);
        t.RotateTo(new Vector3(x, y, z), _moveTimeToUp + _moveTimeToReceivePoint, RotationMode.Shortest);
        var up = new Vector3(from.X + c.X * _maxSpawnRadius, from.Y + 3f, from.Z + c.Y * _maxSpawnRadius);
        t.JumpTo(up, _jumpPower, 1, _moveTimeToUp).SetEase(_jumpEase).OnComplete(Flight.Rent(this, item).Callback);
    }

    private void IntoHut(ResourceObject item)
    {
        var t = item.Transform;
        var target = (_receivePoint ?? Transform).Position;
        t.MoveTo(target, _moveTimeToReceivePoint).SetEase(_moveEase);
        t.ScaleTo(0f, _moveTimeToReceivePoint).SetEase(_moveEase).OnComplete(item.ReturnToPoolCallback);
    }

    // The hop of one delivered item, reused once it has landed so deliveries allocate nothing.
    private sealed class Flight
    {
        [ThreadStatic] private static Stack<Flight>? t_free;
        private StorageHut _hut = null!;
        private ResourceObject _item = null!;
        public readonly Action Callback;

        private Flight() { Callback = Run; }

        public static Flight Rent(StorageHut hut, ResourceObject item)
        {
            var f = (t_free ??= new Stack<Flight>()).TryPop(out var free) ? free : new Flight();
            f._hut = hut;
            f._item = item;
            return f;
        }

        private void Run()
        {
            var (hut, item) = (_hut, _item);
            _hut = null!;
            _item = null!;
            t_free!.Push(this);
            if (hut.IsDestroyed) item.ReturnToPool();
            else hut.IntoHut(item);
        }
    }

    /// <summary>Throws the whole store out around the hut as pickupable items of value 1.</summary>
    [Bindable]
    public void GiveResources()
    {
        int n = _currentResourceAmount;
        if (n <= 0) return;
        var settings = new ResourceItemToss.Settings(_resourceDropOffset, _resourceDropRadius, _jumpPower, _jumpDuration, _scaleDuration, _jumpEase);
        for (int i = 0; i < n; i++)
        {
            _currentResourceAmount -= 1;
            ShowAmount();
            ShowPile();
            if (_hutType == null) continue;
            var item = ResourceItemToss.Throw(_hutType, Transform.Position, settings);
            item.FromStore = true;
            _thrown.Add(item);
        }
        SaveManager.SetDirty();
    }

    protected override void OnUpdate()
    {
        // An item counts as taken by the player once it has gone to a collector on the player's side.
        for (int i = _thrown.Count - 1; i >= 0; i--)
        {
            var item = _thrown[i];
            if (item.IsDestroyed || !item.SceneObject.ActiveSelf) { _thrown.RemoveAt(i); continue; }
            if (item.Pickupable || item.Transform.Parent == null) continue;
            if (IsPlayers(item.Transform)) CountCollected(SceneObject.World, item.Value);
            _thrown.RemoveAt(i);
        }
    }

    private static bool IsPlayers(Transform t)
    {
        var root = t;
        while (root.Parent != null) root = root.Parent;
        return root.SceneObject.Tag == "Player";
    }

    private void ShowAmount()
    {
        if (_amountText != null) _amountText.Text = NumberText(_currentResourceAmount);
    }

    // The pile stands for the store: a full hut shows every prop, an emptied one none.
    private void ShowPile()
    {
        if (_resourceSetter == null) return;
        int props = _resourceSetter.resources.Length;
        int shown = _hutCapacity <= 0 ? (_currentResourceAmount > 0 ? props : 0)
            : (int)Math.Min(props, ((long)Math.Max(0, _currentResourceAmount) * props + _hutCapacity - 1) / _hutCapacity);
        _resourceSetter.ShowFirst(shown);
    }

    // Plain decimal without allocating for the amounts a hut holds.
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string NumberText(int n) => (uint)n < (uint)SmallNumbers.Length ? SmallNumbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
