/*
 * Drives quest chains through whole runs: begin, progress, claim, reward and save. A test usually
 * builds its quests, starts the fixture, runs the host past the activation delay, then changes a
 * resource, button or collector and claims. Outcomes are read from the QuestSystem, the Begun and
 * Claimed lists, the pointer and camera, and the save. The save has two views that can differ: the
 * record SaveManager.Download returns and the file, which SaveJson reads.
 */
using Hexisle.Platform.Input;
using Hexisle.Platform.UI;
using static Hexisle.Game.Tests.Progression.QuestFixture;
using CollectType = Quest_CollectOrConsumeResource.ResourceQuestType;

namespace Hexisle.Game.Tests.Progression;

public sealed class QuestSystemTests : IDisposable
{
    private readonly QuestFixture _f = new();
    private readonly Resource _wood = Res("wood");
    private readonly Resource _gold = Res("gold");
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the record last handed to SaveManager, which can lag behind QuestSystem.QuestIndex and
    /// run ahead of the file.
    /// </summary>
    private static int SavedIndex() => SaveManager.Download<QuestSystem.QuestSystemSaveData>("questSystemSaveData").CurrentQuestIndex;

    [Fact]
    public void A_new_game_begins_the_first_quest_after_a_second_and_points_at_its_goal()
    {
        Transform goal = null!;
        var quest = Collect(_wood, 10);
        _f.Start([quest, Collect(_wood, 5)], scene: _ => goal = new SceneObject("Tree").Transform);
        // The tree exists only once the scene is built, so the target is set here, still ahead of
        // the quest's begin.
        quest._attentionTargetData = Aim(goal);

        // 0.9 s falls inside the one-second delay, and the 0.2 s run further down brings the total
        // to 1.1 s, just past it.
        _f.Host.RunSeconds(0.9f);
        Assert.Null(Chain.CurrentQuest);
        Assert.Empty(_f.Begun);
        Assert.False(_f.Arrow.Target != null);

        _f.Host.RunSeconds(0.2f);
        Assert.Same(quest, Chain.CurrentQuest);
        Assert.Equal([quest], _f.Begun);
        Assert.Same(goal, _f.Arrow.Target);
        Assert.Same(goal, _f.Path.Destination);
        Assert.True(AttentionCamera.HasAttention);
        Assert.Equal(0, QuestSystem.QuestIndex);
    }

    /// <summary>
    /// Each string picks a branch in the test below: the first an unlock quest, anything else a
    /// counter quest.
    /// </summary>
    public static TheoryData<string> AlreadyDone => new() { "unlocked object", "count saved at the target" };

    [Theory]
    [MemberData(nameof(AlreadyDone))]
    public void A_quest_already_complete_when_it_begins_sets_no_pointer_moves_no_camera_and_can_be_claimed_at_once(string kind)
    {
        QuestBase quest = null!;
        string? save = null;
        if (kind == "unlocked object")
        {
            quest = Unlock("hut");
            save = """{ "unlockableData": { "hut": { "Unlocked": true } } }""";
        }
        else
        {
            quest = Collect(_wood, 10);
            // A saved count of 12 against a target of 10 must count as complete, so equality is
            // not required.
            save = """{ "currentQuestSaveData": { "Count": 12 } }""";
        }
        _f.Start([quest, Collect(_wood, 3)], save, scene: _ => { });
        // Both camera and pointer are asked for, so finding them unset later shows that they were
        // withheld, not that there was nothing to show.
        quest._attentionTargetData = Aim(_f.Goal);

        _f.RunToFirstQuest();
        Assert.Same(quest, Chain.CurrentQuest);
        Assert.True(quest.IsCompleted());
        Assert.Null(_f.Arrow.Target);
        Assert.Null(_f.Path.Destination);
        Assert.False(AttentionCamera.HasAttention);
        Assert.Equal(0, _f.Camera.QueuedCount);

        quest.Claim();
        Assert.Equal(1, QuestSystem.QuestIndex);
    }

    [Fact]
    public void A_restart_resumes_the_saved_quest_with_its_saved_count()
    {
        // Only the quest at index 3 has a target of 10, so "5/10" confirms both the restored index
        // and the restored count.
        var quests = new QuestBase[] { Collect(_wood, 1), Collect(_wood, 1), Collect(_wood, 1), Collect(_wood, 10), Collect(_wood, 1) };
        _f.Start(quests, """{ "questSystemSaveData": { "CurrentQuestIndex": 3 }, "currentQuestSaveData": { "Count": 5 } }""");

        // A resumed quest waits out the same delay as a new one.
        _f.Host.RunSeconds(0.9f);
        Assert.Null(Chain.CurrentQuest);
        _f.RunToFirstQuest();
        Assert.Same(quests[3], Chain.CurrentQuest);
        Assert.Equal("5/10", quests[3].GetProgressString());

        _wood.Amount += 2;
        SaveManager.ForceSave();
        Assert.Equal(7, (int)_f.P.Save.SaveJson()["currentQuestSaveData"]!["Count"]!);
        Assert.Equal(3, (int)_f.P.Save.SaveJson()["questSystemSaveData"]!["CurrentQuestIndex"]!);
    }

    [Fact]
    public void A_claim_without_save_on_complete_reaches_the_file_only_at_the_next_upload()
    {
        // After the claim the live index is 1 while the stored record and the file still say 0.
        // Only the ForceSave at the end brings them level.
        var first = Collect(_wood, 2, saveOnComplete: false);
        _f.Start([first, Collect(_wood, 2)], """{ "questSystemSaveData": { "CurrentQuestIndex": 0 } }""");
        _f.RunToFirstQuest();
        _wood.Amount += 1;
        // Saving at a count of 1 puts the counter record in the file, so its absence at the end
        // proves that it was removed.
        SaveManager.ForceSave();
        Assert.NotNull(_f.P.Save.SaveJson()["currentQuestSaveData"]);
        _wood.Amount += 1;

        first.Claim();
        Assert.Equal(1, QuestSystem.QuestIndex);
        // The finished quest's count is dropped at the claim itself, although the new index is not
        // uploaded yet.
        Assert.False(SaveManager.TryDownload<SavedCounterQuestBase.CounterSaveData>("currentQuestSaveData", out _));
        Assert.Equal(0, SavedIndex());
        Assert.Equal(0, (int)_f.P.Save.SaveJson()["questSystemSaveData"]!["CurrentQuestIndex"]!);

        SaveManager.ForceSave();
        var file = _f.P.Save.SaveJson();
        Assert.Equal(1, (int)file["questSystemSaveData"]!["CurrentQuestIndex"]!);
        Assert.Null(file["currentQuestSaveData"]);
    }

    [Fact]
    public void The_reward_comes_after_the_claim_event_and_after_the_new_index_is_saved()
    {
        var quest = Collect(_wood, 1, reward: Reward(_gold, 25));
        _f.Start([quest, Collect(_wood, 1)]);
        _f.RunToFirstQuest();
        _wood.Amount += 1;
        (int index, int claims)? seen = null;
        // The handler samples the state at the moment the gold is paid. A result of (1, 1) means
        // that the index was already stored and the claim event already raised, and null would
        // mean that no reward came.
        _gold.AmountChanged += _ => seen = (SavedIndex(), _f.Claimed.Count);

        quest.Claim();
        Assert.Equal((1, 1), seen);
        Assert.Equal(25, _gold.Amount);
    }

    [Fact]
    public void Claiming_the_last_quest_finishes_the_chain()
    {
        var last = Collect(_wood, 1);
        // Starting at index 1 makes the last quest the only one to begin in this run.
        _f.Start([Collect(_wood, 1), last], """{ "questSystemSaveData": { "CurrentQuestIndex": 1 } }""");
        _f.RunToFirstQuest();
        _wood.Amount += 1;

        last.Claim();
        // Two seconds outlast the one-second delay after a claim, so another quest would have
        // begun by now. The index ends at 2, the length of the chain.
        _f.Host.RunSeconds(2f);
        Assert.Equal(2, QuestSystem.QuestIndex);
        Assert.Null(Chain.CurrentQuest);
        Assert.Equal([last], _f.Begun);
        Assert.Equal([last], _f.Claimed);
    }

    [Fact]
    public void A_claim_counts_once_whoever_presses()
    {
        var quest = Collect(_wood, 1, reward: Reward(_gold, 10));
        var next = Collect(_wood, 1);
        _f.Start([quest, next, Collect(_wood, 1)], delayAfterClaim: 0f);
        _f.RunToFirstQuest();
        _wood.Amount += 1;

        // The second claim comes in the same frame and the third after the next quest has become
        // current. If each one counted, the gold would be 30 and the index 3.
        quest.Claim();
        quest.Claim();
        _f.Host.RunFrames(2);
        Assert.Same(next, Chain.CurrentQuest);
        quest.Claim();

        Assert.Equal(10, _gold.Amount);
        Assert.Equal(1, QuestSystem.QuestIndex);
        Assert.Equal([quest], _f.Claimed);
    }

    [Fact]
    public void A_claimed_quest_never_acts_again()
    {
        Button button = null!;
        MultiResourceCollector site = null!;
        var press = new Quest_ClickUIButton { _maxCount = 1, _attentionTargetData = Aim(null, false, false) };
        var build = new Quest_UnlockHex { _attentionTargetData = Aim(null, false, false) };
        var current = Collect(_wood, 5);
        _f.Start([press, build, current], scene: _ =>
        {
            button = new SceneObject("Button").AddComponent<Button>();
            site = new SceneObject("Site").AddComponent<MultiResourceCollector>();
        }, delayAfterClaim: 0f);
        // The button and the site are created by the scene callback, so the quests are wired to
        // them here, before the first one begins.
        press._button = button;
        build._collector = site;
        // Only the last quest has a pointer target, so if an earlier quest still cleared or moved
        // the pointer, the final check on the arrow would show it.
        current._attentionTargetData = Aim(_f.Goal, camera: false);

        _f.RunToFirstQuest();
        button.Click();
        Assert.True(press.IsCompleted());
        press.Claim();
        _f.Host.RunFrames(2);
        Assert.Same(build, Chain.CurrentQuest);
        site.OnCollectComplete.Invoke();
        build.Claim();
        _f.Host.RunFrames(2);
        Assert.Same(current, Chain.CurrentQuest);
        Assert.Same(_f.Goal, _f.Arrow.Target);

        // These listeners are added after both claims, so they count only late reactions to the
        // second click and the second completion.
        int progress = 0, completed = 0;
        press.OnProgressChanged.AddListener(() => progress++);
        build.OnCompleted.AddListener(() => completed++);
        button.Click();
        site.OnCollectComplete.Invoke();

        Assert.Equal((0, 0), (progress, completed));
        Assert.Equal(1, press.CurrentCount);
        Assert.Same(_f.Goal, _f.Arrow.Target);
        Assert.Equal(2, QuestSystem.QuestIndex);
    }

    [Fact]
    public void A_counter_overshoots_its_target()
    {
        var quest = Collect(_wood, 10);
        // One change may carry the count past its target: 9 + 5 gives 14, and 14/10 gives a
        // progress of 1.4 with no clamping.
        _f.Start([quest], """{ "currentQuestSaveData": { "Count": 9 } }""");
        _f.RunToFirstQuest();
        int completions = 0;
        quest.OnCompleted.AddListener(() => completions++);

        _wood.Amount += 5;
        Assert.Equal("14/10", quest.GetProgressString());
        Assert.Equal(1.4f, quest.GetProgress(), 5);
        Assert.True(quest.IsCompleted());
        Assert.Equal(1, completions);
    }

    // Each step is a change of the amount; the expected count after it.
    [Theory]
    [InlineData(CollectType.Collect, 10, 4, new[] { 7, 5, 14 }, new[] { 3, 3, 12 }, true)]
    [InlineData(CollectType.Consume, 5, 10, new[] { 20, 14 }, new[] { 0, 6 }, true)]
    [InlineData(CollectType.Consume, 5, 10, new[] { 8, 12, 10 }, new[] { 2, 2, 4 }, false)]
    public void Collect_and_consume_count_one_direction_only(CollectType type, int max, int start, int[] amounts, int[] counts, bool done)
    {
        // The start amount is the baseline for the first step. Collecting from 4, the change to 7
        // adds 3, the drop to 5 adds nothing and the rise to 14 adds 9, giving 12. Consuming from
        // 10, the last row counts 2 for the drop to 8, nothing for 12 and 2 more for 10, so it
        // ends at 4 of 5.
        _wood.InitializeValue(start);
        var quest = Collect(_wood, max, type);
        _f.Start([quest]);
        _f.RunToFirstQuest();

        for (int i = 0; i < amounts.Length; i++)
        {
            _wood.Amount = amounts[i];
            Assert.Equal(counts[i], quest.CurrentCount);
        }
        Assert.Equal(done, quest.IsCompleted());
    }

    [Fact]
    public void A_collect_quest_counts_nothing_from_before_it_began_and_stops_listening_once_complete()
    {
        var quest = Collect(_wood, 3);
        _f.Start([quest]);
        // This gain falls within the activation delay, before the quest listens.
        _wood.Amount += 50;
        _f.RunToFirstQuest();
        Assert.Equal(0, quest.CurrentCount);

        _wood.Amount += 4;
        // The previous gain already passed the target of 3, so a quest still listening would show
        // 8 here.
        _wood.Amount += 4;
        Assert.Equal(4, quest.CurrentCount);
    }

    [Fact]
    public void A_reward_of_nothing_raises_no_amount_change()
    {
        int changes = 0;
        _gold.AmountChanged += _ => changes++;
        // Claim is called on the handler directly, with no scene. The zero reward must raise
        // nothing, so the single change comes from the reward of 3.
        Reward(_gold, 0).Claim();
        Reward(_gold, 3).Claim();
        Assert.Equal(1, changes);
        Assert.Equal(3, _gold.Amount);
    }

    [Fact]
    public void The_key_quest_counts_key_presses_up_to_its_target()
    {
        var quest = new QuestClickButton { keyCode = Key.K, _maxCount = 2, _attentionTargetData = Aim(null, false, false) };
        _f.Start([quest]);
        // The scripted input needs the started host's world, so it is attached after Start.
        var keys = ScriptedInput.Attach(_f.Host.World);
        _f.RunToFirstQuest();

        // Three taps meet a target of two. The count stops at 2, whereas a resource counter can
        // overshoot.
        for (int i = 0; i < 3; i++)
        {
            keys.Tap(Key.K);
            _f.Host.RunFrames(2);
        }
        Assert.Equal(2, quest.CurrentCount);
        Assert.True(quest.IsCompleted());
    }
}
