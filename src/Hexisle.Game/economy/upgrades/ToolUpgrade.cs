using Hexisle.Platform.Authoring;
using Hexisle.Platform.UI;

/// <summary>One step of a tool upgrade: the resources the player must hold and the damage it adds.</summary>
public class Upgrade
{
    public Sprite? toolIcon;
    internal Resource?[] _resources = [];
    internal int[] _amounts = [];
    public int addValue;

    public IReadOnlyList<Resource?> Resources => _resources;
    public IReadOnlyList<int> Amounts => _amounts;

    internal int AmountAt(int i) => i < _amounts.Length ? _amounts[i] : 0;
}

/// <summary>
/// A station that raises one tool's damage and changes its model, in up to two steps, once the player holds
/// more than the listed resources. The reached level is saved under its id; at load every step sold is applied
/// to the tool again, so a restarted game strikes as hard as before.
/// </summary>
public class ToolUpgrade : Component
{
    public const string POWER_TEXT = "Power +";
    /// <summary>At most this many steps are ever applied, whatever the number of entries.</summary>
    public const int APPLIED_STEPS = 2;

    internal Upgrade?[] _upgrades = [];
    internal int _upgradeIndex;
    internal int _maxUpgradeLevel;
    internal ToolBase? _tool;
    internal string _upgradeDataId = "";
    internal Text? _powerText;
    internal Text? _levelText;
    internal Image? _toolIcon;
    internal Transform? _resourceNeededParent;
    internal Template? _resourceUITemplate;
    internal SceneObject? _upgradeUI;
    internal CustomPulseTransform? _pulser;
    internal SceneObject? _background;
    internal SceneObject? _maxLevel;
    internal Image? _maxLevelIcon;
    /// <summary>Offset between consecutive needed-resource rows, in canvas units.</summary>
    internal Vector2 _resourceRowSpacing = new(0f, -64f);
    /// <summary>The panel's buy button; pressing it asks for the next step.</summary>
    internal Button? _upgradeButton;

    private Action? _onUpgradeClicked;

    public int UpgradeIndex => _upgradeIndex;
    public ToolBase? Tool => _tool;
    public string UpgradeDataId => _upgradeDataId;

    /// <summary>Raised after every step bought (the report and the bot follow it).</summary>
    public event Action? Upgraded;

    protected override void OnStart()
    {
        _upgradeUI?.SetActive(false);
        _upgradeButton?.OnClick.AddListener(_onUpgradeClicked = Upgrade);
        _maxUpgradeLevel = _upgrades.Length;
        _upgradeIndex = SaveManager.TryDownload(_upgradeDataId, out int saved) ? Math.Max(0, saved) : 0;
        ReapplySoldSteps();
        UpdateLevelText();
        if (_upgradeIndex < _maxUpgradeLevel) SetupUpgrade();
        else MaxLevel();
    }

    // The level alone would leave a restarted tool at its base damage and model.
    private void ReapplySoldSteps()
    {
        if (_tool == null) return;
        int sold = Math.Min(_upgradeIndex, Math.Min(APPLIED_STEPS, _upgrades.Length));
        for (int step = 0; step < sold; step++)
            _tool.UpradeToolDamage(_upgrades[step]?.addValue ?? 0);
        if (sold > 0) _tool.UpgradeToolMesh(sold - 1);
    }

    protected override void OnDestroy()
    {
        if (_onUpgradeClicked != null) _upgradeButton?.OnClick.RemoveListener(_onUpgradeClicked);
    }

    [Bindable]
    public void ShowUpgradeUI(bool active) => _upgradeUI?.SetActive(active);

    public bool IsMaxLevel() => _upgradeIndex >= _maxUpgradeLevel;

    /// <summary>The level is in range and the player holds strictly more than every needed amount.</summary>
    public bool CanUpgrade()
    {
        if (_upgradeIndex < 0 || _upgradeIndex >= _maxUpgradeLevel) return false;
        var entry = _upgrades[_upgradeIndex];
        if (entry == null) return false;
        for (int i = 0; i < entry._resources.Length; i++)
        {
            var r = entry._resources[i];
            if (r == null || r.Amount <= entry.AmountAt(i)) return false;
        }
        return true;
    }

    [Bindable]
    public void Upgrade()
    {
        if (!CanUpgrade()) return;
        if (_upgradeIndex >= APPLIED_STEPS)
        {
            MaxLevel();
            return;
        }
        var entry = _upgrades[_upgradeIndex]!;
        if (_tool != null)
        {
            _tool.UpradeToolDamage(entry.addValue);
            _tool.UpgradeToolMesh(_upgradeIndex);
        }
        else TalvoLogger.Warning($"ToolUpgrade '{Name}' has no tool to upgrade.", SceneObject);
        _upgradeIndex++;
        SaveManager.Upload(_upgradeDataId, _upgradeIndex);
        UpdateLevelText();
        _pulser?.Pulse();
        SetupUpgrade();
        SafeCallbacks.Raise(Upgraded, $"ToolUpgrade '{Name}' Upgraded");
    }

    [Bindable]
    public void SetupUpgrade()
    {
        if (_upgradeIndex < 0 || _upgradeIndex >= _upgrades.Length || _upgrades[_upgradeIndex] is not { } entry)
        {
            MaxLevel();
            return;
        }
        _background?.SetActive(true);
        _maxLevel?.SetActive(false);
        if (_powerText != null) _powerText.Content = POWER_TEXT + entry.addValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_toolIcon != null) _toolIcon.Sprite = entry.toolIcon;
        SpawnResourceUI();
    }

    [Bindable]
    public void SpawnResourceUI()
    {
        if (_resourceNeededParent == null) return;
        for (int i = _resourceNeededParent.ChildCount - 1; i >= 0; i--)
        {
            // Hidden at once: the destruction only takes effect at the end of the frame.
            var old = _resourceNeededParent.GetChild(i).SceneObject;
            old.SetActive(false);
            SceneObject.Destroy(old);
        }
        if (_upgradeIndex < 0 || _upgradeIndex >= _upgrades.Length || _upgrades[_upgradeIndex] is not { } entry) return;
        if (_resourceUITemplate == null)
        {
            TalvoLogger.Error($"ToolUpgrade '{Name}': _resourceUITemplate is not set; no needed resources are shown.", SceneObject);
            return;
        }
        for (int i = 0; i < entry._resources.Length; i++)
        {
            var row = _resourceUITemplate.Instantiate(_resourceNeededParent).GetComponent<ResourceNeededUI>();
            if (row == null)
            {
                TalvoLogger.Error($"ToolUpgrade '{Name}': the needed-resource template has no ResourceNeededUI.", SceneObject);
                return;
            }
            row.Transform.LocalPosition = new Vector3(i * _resourceRowSpacing.X, i * _resourceRowSpacing.Y, 0f);
            SetupResourceUI(row, i);
        }
    }

    public void SetupResourceUI(ResourceNeededUI row, int index)
    {
        var entry = _upgrades[_upgradeIndex]!;
        var resource = entry._resources[index];
        row.SetResource(resource, entry.AmountAt(index));
        if (row.AmountNeeded != null) row.AmountNeeded.Content = NumberFormatter.Format(entry.AmountAt(index), "0");
        if (row.ResourceIcon != null) row.ResourceIcon.Sprite = resource?.Icon as Sprite;
        row.ColorChanger();
    }

    [Bindable]
    public void MaxLevel()
    {
        _background?.SetActive(false);
        _maxLevel?.SetActive(true);
        if (_maxLevelIcon != null)
            _maxLevelIcon.Sprite = _upgradeIndex >= 0 && _upgradeIndex < _upgrades.Length ? _upgrades[_upgradeIndex]?.toolIcon
                : _upgrades.Length > 0 ? _upgrades[^1]?.toolIcon : null;
    }

    [Bindable]
    public void UpdateLevelText()
    {
        if (_levelText != null) _levelText.Content = $"Lv. {_upgradeIndex} > {_upgradeIndex + 1}";
    }
}
