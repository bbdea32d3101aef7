/*
 * Forwards two analytics channel events, gameplay start and quest status, to the publisher SDK.
 * The subscribe and unsubscribe hooks attach and detach the same Safe_ methods, and each of those
 * runs its matching handler through SafeExecute. The handler logs a line first and then makes the
 * SDK call, which appends one JSON line to the publisher's file.
 */
using System.Globalization;

namespace TalvoGames.Analytics;

/// <summary>Reports game starts to the publisher, and the quest chain as tutorial steps numbered by the chain index.</summary>
public sealed class PublisherAnalyticsEventsLogger : AnalyticsLoggerBase
{
    protected override string NoExceptionTag => "Talvo Orvin Analytics";

    protected override string DebugLogsTag => "<b><color=#FFCFFD>[Talvo Orvin Analytics]</color></b>: ";

    protected override void OnSubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent += Safe_GameplayStartedEvent;
        AnalyticsChannel.QuestStatusEvent += Safe_QuestStatusEvent;
    }

    protected override void OnUnsubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent -= Safe_GameplayStartedEvent;
        AnalyticsChannel.QuestStatusEvent -= Safe_QuestStatusEvent;
    }

    private void Safe_GameplayStartedEvent() => SafeExecute(GameplayStartedEvent);

    private void Safe_QuestStatusEvent(string questId, int questIndex, StepStatus status) => SafeExecute(() => QuestStatusEvent(questId, questIndex, status));

    private void GameplayStartedEvent()
    {
        LogMessage("Gameplay Started");
        PublisherSdk.ReportGameplayStarted();
    }

    private void QuestStatusEvent(string questId, int questIndex, StepStatus status)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Quest {0} {1}", questId, status));
        // Only the start report carries the index: Started with index 3 writes step 3, while
        // Completed writes no number. Any other status is logged and not reported.
        switch (status)
        {
            case StepStatus.Completed:
                PublisherSdk.ReportTutorialStepCompleted();
                break;
            case StepStatus.Started:
                PublisherSdk.ReportTutorialStepStarted(questIndex);
                break;
        }
    }
}
