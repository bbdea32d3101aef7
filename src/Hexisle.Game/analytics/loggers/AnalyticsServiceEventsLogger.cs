/*
 * Listens to the analytics channel and rewrites each report it subscribes to as a call to the
 * analytics service. The base class subscribes on start and unsubscribes on destroy through the
 * two overrides here. An event first reaches a Safe_ method, which runs the method of the same
 * name without the prefix inside SafeExecute; that one writes a debug message and then sends a
 * design or progression event. An exception on the way is therefore logged and does not reach the
 * channel or its other listeners.
 */
using System.Globalization;
using Progression = TalvoGames.Analytics.AnalyticsServiceSdk.ProgressionStatus;

namespace TalvoGames.Analytics;

/// <summary>Turns channel events into the analytics service's design and progression events.</summary>
public sealed class AnalyticsServiceEventsLogger : AnalyticsLoggerBase
{
    protected override string NoExceptionTag => "Talvo Game Analytics";

    protected override string DebugLogsTag => "<b><color=#4650F0>[Talvo Game Analytics]</color></b>: ";

    /// <summary>
    /// A failing initialisation is logged like any other SDK failure, and the component still
    /// subscribes when it starts.
    /// </summary>
    protected override void OnCreate() => SafeExecute(AnalyticsServiceSdk.Initialize);

    protected override void OnSubscribeToEvents()
    {
        // Named methods are used instead of lambdas so that the removals below match these
        // subscriptions; a handler added here needs its counterpart there.
        AnalyticsChannel.GameplayStartedEvent += Safe_GameplayStartedEvent;
        AnalyticsChannel.QuestStatusEvent += Safe_QuestStatusEvent;
        AnalyticsChannel.ObjectUnlockedEvent += Safe_ObjectUnlockedEvent;
        AnalyticsChannel.BooleanSettingChangedEvent += Safe_BooleanSettingChangedEvent;
        AnalyticsChannel.PlayTimeReachedEvent += Safe_PlayTimeReachedEvent;
        AnalyticsChannel.AverageFPSEvent += Safe_AverageFPSEvent;
        AnalyticsChannel.StatUpgradeEvent += Safe_StatUpgradeEvent;
    }

    protected override void OnUnsubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent -= Safe_GameplayStartedEvent;
        AnalyticsChannel.QuestStatusEvent -= Safe_QuestStatusEvent;
        AnalyticsChannel.ObjectUnlockedEvent -= Safe_ObjectUnlockedEvent;
        AnalyticsChannel.BooleanSettingChangedEvent -= Safe_BooleanSettingChangedEvent;
        AnalyticsChannel.PlayTimeReachedEvent -= Safe_PlayTimeReachedEvent;
        AnalyticsChannel.AverageFPSEvent -= Safe_AverageFPSEvent;
        AnalyticsChannel.StatUpgradeEvent -= Safe_StatUpgradeEvent;
    }

    private void Safe_GameplayStartedEvent() => SafeExecute(GameplayStartedEvent);

    /// <summary>
    /// SafeExecute takes an action without parameters, so the lambda carries the event's arguments
    /// into the guarded call.
    /// </summary>
    private void Safe_QuestStatusEvent(string questId, int questIndex, StepStatus status) => SafeExecute(() => QuestStatusEvent(questId, questIndex, status));

    private void Safe_ObjectUnlockedEvent(string objectId) => SafeExecute(() => ObjectUnlockedEvent(objectId));

    private void Safe_BooleanSettingChangedEvent(string settingId, bool value) => SafeExecute(() => BooleanSettingChangedEvent(settingId, value));

    private void Safe_PlayTimeReachedEvent(int minutes) => SafeExecute(() => PlayTimeReachedEvent(minutes));

    private void Safe_AverageFPSEvent(int fps) => SafeExecute(() => AverageFPSEvent(fps));

    private void Safe_StatUpgradeEvent(string group, string id, int index) => SafeExecute(() => StatUpgradeEvent(group, id, index));

    private void GameplayStartedEvent()
    {
        LogMessage("Gameplay Started");
        AnalyticsServiceSdk.SendDesignEvent("GameplayStarted");
    }

    private void QuestStatusEvent(string questId, int questIndex, StepStatus status)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Quest {0} {1}", questId, status));
        // Numbers are formatted with the invariant culture so that the service receives the same
        // text whatever the player's locale.
        string index = questIndex.ToString(CultureInfo.InvariantCulture);
        // A status other than these two would be written to the debug log but not sent.
        switch (status)
        {
            case StepStatus.Started:
                AnalyticsServiceSdk.SendProgressionEvent(Progression.Start, "quest", index, questId);
                break;
            case StepStatus.Completed:
                AnalyticsServiceSdk.SendProgressionEvent(Progression.Complete, "quest", index, questId);
                break;
        }
    }

    private void ObjectUnlockedEvent(string objectId)
    {
        LogMessage("Object Unlocked " + objectId);
        // Only the first underscore splits the id: "tile_12_a" is sent as "tile" and "12_a", while
        // "bridge" has none and is sent whole as a single part.
        int split = objectId.IndexOf('_', StringComparison.Ordinal);
        if (split >= 0)
            AnalyticsServiceSdk.SendProgressionEvent(Progression.Start, "object_unlock", objectId[..split], objectId[(split + 1)..]);
        else
            AnalyticsServiceSdk.SendProgressionEvent(Progression.Start, "object_unlock", objectId);
    }

    private void BooleanSettingChangedEvent(string settingId, bool value)
    {
        string state = value ? "on" : "off";
        LogMessage("Setting " + settingId + " changed to " + state);
        // The value becomes part of the event name, so a setting "music" turned off is sent as
        // "setting:music:off", apart from its "on" event.
        AnalyticsServiceSdk.SendDesignEvent("setting:" + settingId + ":" + state);
    }

    private void PlayTimeReachedEvent(int minutes)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Play Time Reached: {0}", minutes));
        // The minute count is in the name too, so the third minute is sent as
        // "play_time_reached:3".
        AnalyticsServiceSdk.SendDesignEvent(string.Format(CultureInfo.InvariantCulture, "play_time_reached:{0}", minutes));
    }

    private void AverageFPSEvent(int fps)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Average FPS: {0}", fps));
        // Each distinct whole frame rate gives its own event name, such as "fps:58".
        AnalyticsServiceSdk.SendDesignEvent(string.Format(CultureInfo.InvariantCulture, "fps:{0}", fps));
    }

    private void StatUpgradeEvent(string group, string id, int index)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Stat Upgrade: {0} {1} {2}", group, id, index));
        // A bought upgrade is a finished step, so it is sent as Complete with no Start before it;
        // the group takes the first place, where quests send "quest".
        AnalyticsServiceSdk.SendProgressionEvent(Progression.Complete, group, id, index.ToString(CultureInfo.InvariantCulture));
    }
}
