namespace TalvoGames.Analytics.EventInvokers;

/// <summary>
/// The quest system in play as the analytics see it. The quest system's events are static, so one adapter serves
/// every scene; it listens to them only while someone listens to it, so a finished scene leaves nothing behind.
/// </summary>
internal sealed class QuestSystemStatusSource : IQuestStatusSource
{
    public static readonly QuestSystemStatusSource Shared = new();

    private readonly Action<QuestBase> _forwardBegin;
    private readonly Action<QuestBase> _forwardClaim;
    private Action<string>? _began;
    private Action<string>? _claimed;

    private QuestSystemStatusSource()
    {
        _forwardBegin = quest => _began?.Invoke(quest.QuestId);
        _forwardClaim = quest => _claimed?.Invoke(quest.QuestId);
    }

    public event Action<string> QuestBegan
    {
        add
        {
            if (_began == null) QuestSystem.OnQuestBegin += _forwardBegin;
            _began += value;
        }
        remove
        {
            if (_began == null) return;
            _began -= value;
            if (_began == null) QuestSystem.OnQuestBegin -= _forwardBegin;
        }
    }

    public event Action<string> QuestClaimed
    {
        add
        {
            if (_claimed == null) QuestSystem.OnQuestClaim += _forwardClaim;
            _claimed += value;
        }
        remove
        {
            if (_claimed == null) return;
            _claimed -= value;
            if (_claimed == null) QuestSystem.OnQuestClaim -= _forwardClaim;
        }
    }

    public int QuestIndex => QuestSystem.QuestIndex;
}
