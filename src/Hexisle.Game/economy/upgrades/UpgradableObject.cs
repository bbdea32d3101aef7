using Hexisle.Platform.Authoring;
/// <summary>One tier of an upgradable object: what it shows while current, and the site that pays for the next tier.</summary>
public class UpgradableObjectIndexData
{
    public SceneObject? CollectorObject;
    public SceneObject?[] ObjectsToActivate = [];
}

/// <summary>
/// A scene object with a ladder of tiers. Each tier shows its own objects and may carry a build site; when the
/// current tier's site completes, the object moves to the next tier. The reached tier is saved under its id.
/// </summary>
public abstract class UpgradableObject<TUpgradableObjectIndexData> : Component
    where TUpgradableObjectIndexData : UpgradableObjectIndexData
{
    internal string _upgradableId = "";
    internal TUpgradableObjectIndexData?[] _upgrades = [];
    internal int _currentUpgradeIndex;

    private Action? _upgradeCall;
    private bool _inPass;
    private bool _upgradeAfterPass;

    public int CurrentUpgradeIndex => _currentUpgradeIndex;

    public event Action? Upgraded;

    private Action UpgradeCall => _upgradeCall ??= Upgrade;

    protected override void OnStart()
    {
        _currentUpgradeIndex = SaveManager.TryDownload(_upgradableId, out int saved) ? Math.Max(0, saved) : 0;
        ActivationPass();
    }

    protected override void OnDestroy()
    {
        foreach (var tier in _upgrades)
            if (tier != null && CollectorOf(tier) is { } c) c.OnCollectComplete.RemoveListener(UpgradeCall);
    }

    [Bindable]
    public void Upgrade()
    {
        // A site that completes while a pass is running is taken up once the pass has finished.
        if (_inPass)
        {
            _upgradeAfterPass = true;
            return;
        }
        _currentUpgradeIndex++;
        SaveManager.Upload(_upgradableId, _currentUpgradeIndex);
        ActivationPass();
        SafeCallbacks.Raise(Upgraded, $"{GetType().Name} '{Name}' Upgraded");
    }

    private void ActivationPass()
    {
        _inPass = true;
        _upgradeAfterPass = false;
        try
        {
            for (int i = 0; i < _upgrades.Length; i++)
                if (_upgrades[i] is { } tier) HandleUpgradeIndex(tier, i == _currentUpgradeIndex);
        }
        finally { _inPass = false; }
        // A current tier already paid for moves on at once; the new pass then leaves exactly the new tier's state.
        if (_upgradeAfterPass) Upgrade();
    }

    protected virtual void HandleUpgradeIndex(TUpgradableObjectIndexData currentUpgrade, bool isCurrentUpgrade)
    {
        if (currentUpgrade.CollectorObject != null)
        {
            var collector = CollectorOf(currentUpgrade);
            if (collector != null)
            {
                // Removed first in both cases, so the callback is never registered twice.
                collector.OnCollectComplete.RemoveListener(UpgradeCall);
                if (isCurrentUpgrade)
                {
                    if (collector.IsAllCollected()) Upgrade();
                    else collector.OnCollectComplete.AddListener(UpgradeCall);
                }
            }
            currentUpgrade.CollectorObject.SetActive(isCurrentUpgrade && !_upgradeAfterPass);
        }
        foreach (var obj in currentUpgrade.ObjectsToActivate)
            obj?.SetActive(isCurrentUpgrade && !_upgradeAfterPass);
    }

    private static MultiResourceCollector? CollectorOf(UpgradableObjectIndexData tier)
    {
        var obj = tier.CollectorObject;
        if (obj == null || obj.IsDestroyed) return null;
        return obj.GetComponent<MultiResourceCollector>() ?? obj.GetComponentInChildren<MultiResourceCollector>(includeInactive: true);
    }
}

public class BasicUpgradableObject : UpgradableObject<UpgradableObjectIndexData> { }
