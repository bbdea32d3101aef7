namespace TalvoGames.Analytics.EventInvokers;

/// <summary>
/// Reports each quest of the chain as it begins and as it is claimed, with its position in the chain. The claim
/// is announced before the chain moves on, so both reports of one quest carry the same index.
/// </summary>
public sealed class AnalyticsInvoker_QuestEvents : Component
{
    /// <summary>Where begins and claims come from: the quest system in play unless a test gives another.</summary>
    internal static IQuestStatusSource? Source { get; set; }

    private IQuestStatusSource? _source;

    protected override void OnCreate()
    {
        // A scene without a quest chain raises no quest events, so the invoker listens without one.
        _source = Source ?? QuestSystemStatusSource.Shared;
        _source.QuestBegan += HandleQuestBegin;
        _source.QuestClaimed += HandleQuestClaim;
    }

    protected override void OnDestroy()
    {
        if (_source == null) return;
        _source.QuestBegan -= HandleQuestBegin;
        _source.QuestClaimed -= HandleQuestClaim;
        _source = null;
    }

    private void HandleQuestBegin(string questId) => LogQuestEvent(questId, StepStatus.Started);

    private void HandleQuestClaim(string questId) => LogQuestEvent(questId, StepStatus.Completed);

    private void LogQuestEvent(string questId, StepStatus status)
        => AnalyticsChannel.LogQuestStatus(questId, _source!.QuestIndex, status);
}

/// <summary>The quest chain as the analytics see it: which quest began or was claimed, and the chain's current index.</summary>
public interface IQuestStatusSource
{
    event Action<string> QuestBegan;
    event Action<string> QuestClaimed;
    int QuestIndex { get; }
}
