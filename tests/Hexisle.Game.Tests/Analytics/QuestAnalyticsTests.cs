/*
 * Plays a real quest chain with both loggers and the quest invoker in the scene, and compares the
 * lines that end up in the two files. Start hands the quests and the save to QuestFixture and adds
 * the analytics components in the callback. The test goes through a begin, a claim and the next
 * begin, then destroys the analytics object and claims once more to show that nothing is reported.
 */
using Hexisle.Game.Tests.Progression;
using TalvoGames.Analytics;
using TalvoGames.Analytics.EventInvokers;
using static Hexisle.Game.Tests.Progression.QuestFixture;

namespace Hexisle.Game.Tests.Analytics;

/// <summary>The quest chain in play reaches both analytics files through the quest invoker, with no test seam set.</summary>
public sealed class QuestAnalyticsTests : IDisposable
{
    private readonly QuestFixture _f = new();
    private readonly Resource _wood = Res("wood");
    private SceneObject _analytics = null!;

    public void Dispose() => _f.Dispose();

    private string File(string name) => Path.Combine(DataPaths.PersistentDataPath, name);

    private void Start(QuestBase[] quests, string save) => _f.Start(quests, save, _ =>
    {
        // All three components share one object, so a single Destroy ends the reporting.
        _analytics = new SceneObject("Analytics");
        _analytics.AddComponent(new AnalyticsServiceEventsLogger());
        _analytics.AddComponent(new PublisherAnalyticsEventsLogger());
        _analytics.AddComponent(new AnalyticsInvoker_QuestEvents());
    });

    [Fact]
    public void Begins_and_claims_of_the_chain_are_written_with_the_quests_place_in_the_chain_until_the_scene_ends()
    {
        var second = Collect(_wood, 1, id: "chop");
        // Resumed at the second quest: the index is the chain position, not a count of this run's claims.
        Start([Collect(_wood, 1, id: "first"), second, Collect(_wood, 1, id: "stone")], """{ "questSystemSaveData": { "CurrentQuestIndex": 1 } }""");
        _f.RunToFirstQuest();
        // Meets the quest's target of one wood before it is claimed.
        _wood.Amount += 1;
        second.Claim();
        // Gives the chain time to begin the next quest, whose start is the last line expected in
        // both files.
        _f.Host.RunSeconds(1.1f);

        Assert.Equal("""
            {"type":"progression","status":"start","progression":["quest","1","chop"]}
            {"type":"progression","status":"complete","progression":["quest","1","chop"]}
            {"type":"progression","status":"start","progression":["quest","2","stone"]}
            """.ReplaceLineEndings("\n"), AnalyticsFixture.Show(AnalyticsFixture.Lines(File(AnalyticsServiceSdk.FileName))));
        Assert.Equal("""
            {"type":"tutorialStepStarted","step":1}
            {"type":"tutorialStepCompleted"}
            {"type":"tutorialStepStarted","step":2}
            """.ReplaceLineEndings("\n"), AnalyticsFixture.Show(AnalyticsFixture.Lines(File(PublisherSdk.FileName))));

        // Once the invoker is gone, the chain goes on unreported.
        var third = (Quest_CollectOrConsumeResource)Chain.CurrentQuest!;
        SceneObject.Destroy(_analytics);
        _f.Host.RunFrame();
        // Created after the invoker is gone, so it counts later events only; a missing key means
        // that none was raised.
        using var seen = new AnalyticsTally();
        _wood.Amount += 1;
        third.Claim();
        // The index has passed the last of three quests, so the claim did go through and the
        // missing event is no accident.
        Assert.Equal(3, QuestSystem.QuestIndex);
        Assert.False(seen.Counts.ContainsKey(nameof(AnalyticsChannel.QuestStatusEvent)));
        Assert.Empty(_f.Logs.Errors);
    }
}
