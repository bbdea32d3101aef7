/*
 * Relays analytics reports from game code to whatever listens, through static events that each
 * have one Log method. A Log call runs its listeners at once on the caller's thread, and the
 * report is dropped when nobody has subscribed. Nothing is stored or replayed, so a listener must
 * subscribe before the report it wants to hear.
 */
namespace TalvoGames.Analytics;

/// <summary>
/// The one hub of analytics events. Game code raises them only through invokers; the SDKs hear them only
/// through loggers, so removing a logger silences one SDK and removing an invoker stops one kind of event.
/// </summary>
public static class AnalyticsChannel
{
    public delegate void AverageFPSEventHandler(int averageFps);
    /// <summary>
    /// The first argument is the quest id that LogQuestStatus passes on, whatever the parameter
    /// name suggests.
    /// </summary>
    public delegate void QuestStatusEventHandler(string tutorialStepId, int questIndex, StepStatus status);
    public delegate void ObjectUnlockedEventHandler(string objectId);
    public delegate void BooleanSettingChangedEventHandler(string settingId, bool value);
    public delegate void LevelUpEventEventHandler(int level);
    public delegate void GameplayStartEventHandler();
    public delegate void PlayTimeReachedEventHandler(int playTimeMinutes);
    public delegate void StatUpgradeEventHandler(string upgradeGroup, string upgradeId, int upgradeIndex);

    /// <summary>
    /// Static events hold their subscribers for the life of the process, so a listener that belongs
    /// to a scene must unsubscribe when it is destroyed, or it stays in memory and keeps reacting.
    /// </summary>
    public static event AverageFPSEventHandler? AverageFPSEvent;
    public static event QuestStatusEventHandler? QuestStatusEvent;
    public static event ObjectUnlockedEventHandler? ObjectUnlockedEvent;
    public static event BooleanSettingChangedEventHandler? BooleanSettingChangedEvent;
    public static event LevelUpEventEventHandler? LevelUpEventEvent;
    public static event GameplayStartEventHandler? GameplayStartedEvent;
    public static event PlayTimeReachedEventHandler? PlayTimeReachedEvent;
    public static event StatUpgradeEventHandler? StatUpgradeEvent;

    /// <summary>
    /// An exception from a listener comes back to the caller and skips the listeners after it, so
    /// listeners have to guard their own risky calls.
    /// </summary>
    public static void LogAverageFPS(int averageFps) => AverageFPSEvent?.Invoke(averageFps);

    public static void LogQuestStatus(string questId, int questIndex, StepStatus status) => QuestStatusEvent?.Invoke(questId, questIndex, status);

    public static void LogObjectUnlocked(string objectId) => ObjectUnlockedEvent?.Invoke(objectId);

    public static void LogBooleanSettingChanged(string settingId, bool value) => BooleanSettingChangedEvent?.Invoke(settingId, value);

    public static void LogLevelUpEvent(int newLevel) => LevelUpEventEvent?.Invoke(newLevel);

    public static void LogGameplayStarted() => GameplayStartedEvent?.Invoke();

    public static void LogPlayTimeReached(int playTimeMinutes) => PlayTimeReachedEvent?.Invoke(playTimeMinutes);

    public static void LogStatUpgrade(string upgradeGroup, string upgradeId, int upgradeIndex) => StatUpgradeEvent?.Invoke(upgradeGroup, upgradeId, upgradeIndex);
}
