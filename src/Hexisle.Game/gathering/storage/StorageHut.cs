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
    private bool _restored;
    private readonly Action _save;
    // Items thrown to the player and not yet picked up, to count what the player took.
    private readonly List<ResourceObject> _thrown = new();

    public StorageHut()
    {
        _save = Save;
    }

    /// <summary>Units the player has picked up from any hut in this run.</summary>
    public static int CollectedByPlayer { get; private set; }

    public static void ResetCollectedCount() => CollectedByPlayer = 0;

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
            _restored = true;
            ShowAmount();
        }
        SaveManager.OnUpload += _save;
        _saving = true;
    }

    protected override void OnStart()
    {
        if (_resourceImg != null) _resourceImg.Sprite = _hutType?.Icon;
        // A store kept from the last run shows its pile as the deliveries left it.
        if (_restored) ShowPile(_currentResourceAmount);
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
            _resourceSetter?.Show(i);
        }
        SaveManager.SetDirty();
    }

    private void FlyIn(Vector3 from)
    {
        if (_hutType == null) return;
        Vector2 c = Rand.InsideUnitCircle;
        var item = ResourceObjectPool.GetObject(_hutType);
        var t = item.Transform;
        t.Position = from;
        float x = Rand.Range(-360f, 360f), y = Rand.Range(-360f, 360f), z = Rand.Range(-360f, 360f);
        t.RotateTo(new Vector3(x, y, z), _moveTimeToUp + _moveTimeToReceivePoint, RotationMode.Shortest);
        var up = new Vector3(from.X + c.X * _maxSpawnRadius, from.Y + 3f, from.Z + c.Y * _maxSpawnRadius);
        t.JumpTo(up, _jumpPower, 1, _moveTimeToUp).SetEase(_jumpEase).OnComplete(() => IntoHut(item));
    }

    private void IntoHut(ResourceObject item)
    {
        var t = item.Transform;
        var target = (_receivePoint ?? Transform).Position;
        t.MoveTo(target, _moveTimeToReceivePoint).SetEase(_moveEase);
        t.ScaleTo(0f, _moveTimeToReceivePoint).SetEase(_moveEase).OnComplete(item.ReturnToPool);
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
            if (_hutType != null) _thrown.Add(ResourceItemToss.Throw(_hutType, Transform.Position, settings));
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
            if (IsPlayers(item.Transform)) CollectedByPlayer += item.Value;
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

    private void ShowPile(int units)
    {
        for (int i = 0; i < units; i++) _resourceSetter?.Show(i);
    }

    // Plain decimal without allocating for the amounts a hut holds.
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string NumberText(int n) => (uint)n < (uint)SmallNumbers.Length ? SmallNumbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
