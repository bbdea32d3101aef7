/*
 * Keeps a running count per channel event, from construction until Dispose. The constructor builds
 * one handler for each event and subscribes it; a handler ignores the event's arguments and only
 * raises the count stored under the event's name. ToJson and Counts read the result, and Current
 * lets other code find the tally without being handed it.
 */
using System.Text.Json.Nodes;

namespace TalvoGames.Analytics;

/// <summary>
/// Counts every channel event by name while it is alive, so a run can say what it reported. It listens like a
/// logger does and changes nothing.
/// </summary>
public sealed class AnalyticsTally : IDisposable
{
    /// <summary>
    /// Ordinal sorting gives the same output order on every machine, whatever the culture or the
    /// order in which events arrived.
    /// </summary>
    private readonly SortedDictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>
    /// The handlers are kept in fields because unsubscribing needs an equal delegate; a lambda
    /// written again in Dispose would not match and the subscription would stay.
    /// </summary>
    private readonly AnalyticsChannel.AverageFPSEventHandler _fps;
    private readonly AnalyticsChannel.QuestStatusEventHandler _quest;
    private readonly AnalyticsChannel.ObjectUnlockedEventHandler _unlock;
    private readonly AnalyticsChannel.BooleanSettingChangedEventHandler _setting;
    private readonly AnalyticsChannel.LevelUpEventEventHandler _levelUp;
    private readonly AnalyticsChannel.GameplayStartEventHandler _started;
    private readonly AnalyticsChannel.PlayTimeReachedEventHandler _playTime;
    private readonly AnalyticsChannel.StatUpgradeEventHandler _upgrade;

    public AnalyticsTally()
    {
        _fps = _ => Count(nameof(AnalyticsChannel.AverageFPSEvent));
        _quest = (_, _, _) => Count(nameof(AnalyticsChannel.QuestStatusEvent));
        _unlock = _ => Count(nameof(AnalyticsChannel.ObjectUnlockedEvent));
        _setting = (_, _) => Count(nameof(AnalyticsChannel.BooleanSettingChangedEvent));
        _levelUp = _ => Count(nameof(AnalyticsChannel.LevelUpEventEvent));
        _started = () => Count(nameof(AnalyticsChannel.GameplayStartedEvent));
        _playTime = _ => Count(nameof(AnalyticsChannel.PlayTimeReachedEvent));
        _upgrade = (_, _, _) => Count(nameof(AnalyticsChannel.StatUpgradeEvent));

        AnalyticsChannel.AverageFPSEvent += _fps;
        AnalyticsChannel.QuestStatusEvent += _quest;
        AnalyticsChannel.ObjectUnlockedEvent += _unlock;
        AnalyticsChannel.BooleanSettingChangedEvent += _setting;
        AnalyticsChannel.LevelUpEventEvent += _levelUp;
        AnalyticsChannel.GameplayStartedEvent += _started;
        AnalyticsChannel.PlayTimeReachedEvent += _playTime;
        AnalyticsChannel.StatUpgradeEvent += _upgrade;
        // The newest tally takes over Current, even while an earlier one is still counting.
        Current = this;
    }

    /// <summary>The tally of the running program, if it keeps one.</summary>
    public static AnalyticsTally? Current { get; private set; }

    /// <summary>
    /// This is a live view, so its numbers go on changing as events arrive.
    /// </summary>
    public IReadOnlyDictionary<string, int> Counts => _counts;

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        // An event that was never raised has no entry at all, rather than a zero.
        foreach (var (name, n) in _counts) o[name] = n;
        return o;
    }

    /// <summary>
    /// A missing name reads as 0, so the first event stores 1 and the third stores 3.
    /// </summary>
    private void Count(string name) => _counts[name] = _counts.GetValueOrDefault(name) + 1;

    public void Dispose()
    {
        AnalyticsChannel.AverageFPSEvent -= _fps;
        AnalyticsChannel.QuestStatusEvent -= _quest;
        AnalyticsChannel.ObjectUnlockedEvent -= _unlock;
        AnalyticsChannel.BooleanSettingChangedEvent -= _setting;
        AnalyticsChannel.LevelUpEventEvent -= _levelUp;
        AnalyticsChannel.GameplayStartedEvent -= _started;
        AnalyticsChannel.PlayTimeReachedEvent -= _playTime;
        AnalyticsChannel.StatUpgradeEvent -= _upgrade;
        // Only the current tally clears the reference, so disposing an older one leaves its
        // successor in place. The counts stay readable afterwards.
        if (Current == this) Current = null;
    }
}
