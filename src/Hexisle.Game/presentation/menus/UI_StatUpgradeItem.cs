/*
 * Shows one stat's upgrade state from its agent and passes the buy click back to that agent.
 * Initialize binds the agent, subscribes to its two events and draws the row. A purchase redraws
 * everything through DisplayStatUpgradeData, while a change in affordability touches only the
 * button. The subscriptions end when another agent is bound or the row is destroyed.
 */
using System.Globalization;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.UI;
using Agent = StatSystem.StatUpgradeGroup<StatSystem.FloatStatAsset, StatSystem.FloatStatUpgrade, float>.StatUpgradeData.UpgradeAgent;

/// <summary>One row of the stat upgrade menu: the stat, its current and next rung, the price and the buy button.</summary>
public class UI_StatUpgradeItem : Component
{
    internal Agent? _upgradeAgent;
    internal Image? _iconImage;
    internal Text? _upgradeLabelText;
    internal Text? _upgradeNameText;
    internal Text? _upgradeInfoText;
    internal string _upgradeInfoTextFormat = "{0} > {1}";
    internal string _maxUpgradeInfoText = "MAX";
    internal Image? _resourceIconImage;
    internal Text? _resourceCostText;
    internal Button? _upgradeButton;

    private Action? _onUpgrade;
    private Action<bool>? _onAffordability;

    public Agent? UpgradeAgent => _upgradeAgent;

    public void Initialize(Agent upgradeAgent)
    {
        // Detaches from the earlier agent first, so a row initialized again neither follows two
        // agents nor handles one agent's events twice.
        Unsubscribe();
        _upgradeAgent = upgradeAgent;
        upgradeAgent.OnUpgrade += _onUpgrade ??= DisplayStatUpgradeData;
        upgradeAgent.OnAffordabilityChanged += _onAffordability ??= OnUpgradeAffordabilityChange;
        DisplayStatUpgradeData();
    }

    protected override void OnDestroy() => Unsubscribe();

    [Bindable]
    public void Upgrade() => _upgradeAgent?.Upgrade();

    private void Unsubscribe()
    {
        if (_upgradeAgent == null) return;
        if (_onUpgrade != null) _upgradeAgent.OnUpgrade -= _onUpgrade;
        if (_onAffordability != null) _upgradeAgent.OnAffordabilityChanged -= _onAffordability;
    }

    private void DisplayStatUpgradeData()
    {
        var a = _upgradeAgent;
        if (a == null) return;
        if (_iconImage != null) _iconImage.Sprite = a.UpgradeIcon;
        if (_upgradeLabelText != null) _upgradeLabelText.Content = a.UpgradeLabel;
        if (_upgradeNameText != null) _upgradeNameText.Content = a.CurrentUpgradeName;
        bool max = a.IsMaxLevel;
        // Buying needs both enough resources and a rung left to buy; OnUpgradeAffordabilityChange
        // applies the same rule.
        if (_upgradeButton != null) _upgradeButton.Interactable = a.CanAffordUpgrade && !max;
        // The price is switched back on as well as off, because the row may be bound again to an
        // agent that is not at its maximum.
        _resourceIconImage?.SceneObject.SetActive(!max);
        _resourceCostText?.SceneObject.SetActive(!max);
        if (max)
        {
            if (_upgradeInfoText != null) _upgradeInfoText.Content = _maxUpgradeInfoText;
            return;
        }
        // With the default format, rungs named "10" and "12" read "10 > 12".
        if (_upgradeInfoText != null)
            _upgradeInfoText.Content = string.Format(CultureInfo.CurrentCulture, _upgradeInfoTextFormat, a.CurrentUpgradeName, a.NextUpgradeName);
        // Without a next price, the icon and the amount keep what they showed before.
        if (a.NextUpgradePrice is { } price)
        {
            if (_resourceIconImage != null) _resourceIconImage.Sprite = price.Resource?.Icon as Sprite;
            if (_resourceCostText != null) _resourceCostText.Content = price.Amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnUpgradeAffordabilityChange(bool canAfford)
    {
        // A missing agent counts as being at the maximum, so the button stays off even when
        // canAfford is true.
        if (_upgradeButton != null) _upgradeButton.Interactable = canAfford && !(_upgradeAgent?.IsMaxLevel ?? true);
    }
}
