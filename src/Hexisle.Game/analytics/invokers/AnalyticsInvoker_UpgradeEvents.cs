/*
 * Passes stat upgrade events on to the analytics channel unchanged, from creation until
 * destruction.
 */
using StatSystem;

namespace TalvoGames.Analytics.EventInvokers;

/// <summary>Reports every bought stat rung with its new index.</summary>
public sealed class AnalyticsInvoker_UpgradeEvents : Component
{
    protected override void OnCreate() => StatUpgradeEventsChannel.UpgradeEvent += HandleUpgrade;

    /// <summary>
    /// The source event is static, so a handler left behind would report each later upgrade once
    /// more.
    /// </summary>
    protected override void OnDestroy() => StatUpgradeEventsChannel.UpgradeEvent -= HandleUpgrade;

    private static void HandleUpgrade(string upgradeGroup, string upgradeId, int upgradeIndex)
        => AnalyticsChannel.LogStatUpgrade(upgradeGroup, upgradeId, upgradeIndex);
}
