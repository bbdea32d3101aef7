/*
 * Builds a small HUD in code and checks what its widgets display as quests begin, advance and are
 * claimed. Start passes the scene construction to QuestFixture as a callback, keeps the created
 * objects in fields and runs one frame. Tests then change resource amounts or click buttons,
 * advance the host, and read texts, fill amounts and active flags. The quest panel stays hidden
 * until RunToFirstQuest, so checks on a shown quest come after that call.
 */
using Hexisle.Game.Tests.Progression;
using Hexisle.Platform.Audio;
using Hexisle.Platform.UI;
using static Hexisle.Game.Tests.Progression.QuestFixture;

namespace Hexisle.Game.Tests.Presentation;

/// <summary>The quest panel, its hint and burst, and the XP badge, on a chain run through the save fixture.</summary>
public sealed class QuestHudTests : IDisposable
{
    private readonly QuestFixture _f = new();
    private readonly Resource _wood = Res("wood");
    private readonly Resource _xp = Res("xp");
    private UI_QuestDisplay _panel = null!;
    private UI_QuestHintDisplay _hint = null!;
    private UIParticleBurst _burst = null!;
    private UI_XPDisplay _badge = null!;
    /// <summary>
    /// _parent holds both _display and _claim; the panel shows one of the two, depending on whether
    /// the quest is done.
    /// </summary>
    private SceneObject _parent = null!, _display = null!, _claim = null!, _hintObject = null!;
    private Button _claimButton = null!, _previewButton = null!;
    private Text _questText = null!, _progressText = null!, _levelText = null!, _xpText = null!;
    private Image _questFill = null!, _xpFill = null!, _icon = null!;
    /// <summary>
    /// Counts the panel's Claimable events, so a test can tell one announcement from a repeated
    /// one.
    /// </summary>
    private int _claimables;

    public void Dispose() => _f.Dispose();

    private static XPLevelData.LevelData Level(int threshold) => new() { XpThreshold = threshold };

    /// <summary>
    /// Must run before a test touches the HUD fields, which are null until the callback fills them.
    /// The save text is JSON that the fixture loads, which lets a test begin in the middle of the
    /// chain or with something already unlocked.
    /// </summary>
    private void Start(QuestBase[] quests, string? save = null, float hintDelay = 3f, int xp = 0)
    {
        _xp.InitializeValue(xp);
        // Thresholds are running totals, not amounts per level. The third level spans 30 to 70, so
        // 45 XP is 15 into a level 40 wide, shown as 15/40. From 70 on there is no next level to
        // measure against.
        var levels = new XPLevelData { AssetId = "levels", _xpResource = _xp, _levels = [Level(0), Level(10), Level(30), Level(70)] };
        _f.Start(quests, save, _ =>
        {
            new SceneObject("Levels").AddComponent(new XPManager { _levelData = levels });
            var canvas = new SceneObject("HUD").AddComponent<Canvas>();
            var hud = new SceneObject("Quest", canvas.Transform);
            _parent = new SceneObject("Panel", hud.Transform);
            _display = new SceneObject("Progress", _parent.Transform);
            _icon = new SceneObject("Icon", _display.Transform).AddComponent<Image>();
            _questText = new SceneObject("Text", _display.Transform).AddComponent<Text>();
            _progressText = new SceneObject("Progress text", _display.Transform).AddComponent<Text>();
            _questFill = new SceneObject("Fill", _display.Transform).AddComponent(new Image { FillMethod = FillMethod.Horizontal });
            _previewButton = new SceneObject("Preview", _display.Transform).AddComponent<Button>();
            _claim = new SceneObject("Claim", _parent.Transform);
            _claimButton = _claim.AddComponent<Button>();
            _hintObject = new SceneObject("Hint", _claim.Transform);
            _burst = new SceneObject("Burst", hud.Transform).AddComponent(new UIParticleBurst { _count = 6 });
            var sound = _burst.SceneObject.AddComponent<AudioSource>();
            var particles = _burst.SceneObject.AddComponent(new UI_QuestCompletionParticles { _particleSystem = _burst, _audioSource = sound, _clipName = "coin" });
            // The component sits on hud, above _parent, so hiding _parent does not switch off the
            // object that has to show it again.
            _panel = hud.AddComponent(new UI_QuestDisplay
            {
                _questImages = [_icon], _progressFill = _questFill, _displayText = _questText, _progressText = _progressText, _questParent = _parent,
                _displayObject = _display, _claimObject = _claim, _claimButton = _claimButton, _previewButton = _previewButton, _completionParticles = particles,
            });
            _hint = hud.AddComponent(new UI_QuestHintDisplay { _hintShowDelay = hintDelay, _hintObject = _hintObject });
            _panel.Claimable += () => _claimables++;

            var badge = new SceneObject("Badge", canvas.Transform);
            _levelText = new SceneObject("Level", badge.Transform).AddComponent<Text>();
            _xpText = new SceneObject("XP", badge.Transform).AddComponent<Text>();
            _xpFill = new SceneObject("XP fill", badge.Transform).AddComponent(new Image { FillMethod = FillMethod.Horizontal });
            _badge = badge.AddComponent(new UI_XPDisplay { _xpResource = _xp, _levelText = _levelText, _progressText = _xpText, _progressFill = _xpFill });
        });
        _f.Host.RunFrame();
    }

    /// <summary>
    /// 45 gives 15 / 40 = 0.375. 10 lies exactly on a threshold and counts as the new level with
    /// nothing in it yet. 80 is past the last threshold, so the text replaces the fraction and the
    /// bar is full.
    /// </summary>
    [Theory]
    [InlineData(45, "3", "15/40", 0.375f)]
    [InlineData(10, "2", "0/20", 0f)]
    [InlineData(80, "4", "Max Level", 1f)]
    public void The_badge_shows_the_level_the_experience_in_it_and_its_bar(int xp, string level, string progress, float fill)
    {
        Start([Collect(_wood, 1)], xp: xp);
        Assert.Equal((level, progress, fill), (_levelText.Content, _xpText.Content, _xpFill.FillAmount));
    }

    [Fact]
    public void A_new_bar_animation_replaces_the_running_one_and_ends_at_its_value()
    {
        Start([Collect(_wood, 8)], xp: 30);
        _badge._fillIncreaseDuration = 0.5f;
        _xp.Amount = 40;
        // Three frames leave the 0.5 s animation running when the next change arrives. The 0.6 s
        // that follow outlast the new one.
        _f.Host.RunFrames(3);
        _xp.Amount = 45;
        _f.Host.RunSeconds(0.6f);
        // Exact equality is meant: had the first animation won, the bar would end at 10 / 40 =
        // 0.25.
        Assert.Equal(0.375f, _xpFill.FillAmount);
        Assert.Equal("15/40", _xpText.Content);

        _f.RunToFirstQuest();
        _panel._fillDuration = 0.5f;
        _wood.Amount += 1;
        _f.Host.RunFrames(3);
        // One plus two wood makes 3 of 8, again 0.375, now through the quest panel's own fill
        // animation.
        _wood.Amount += 2;
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(0.375f, _questFill.FillAmount);
        Assert.Equal("3/8", _progressText.Content);
    }

    [Fact]
    public void A_level_rise_punches_the_level_but_the_last_level_never_punches_its_text()
    {
        Start([Collect(_wood, 1)], xp: 25);
        // Going from 25 to 72 skips the third level and lands on the last one. Three frames later
        // the punch is still under way, so the level text is off its rest scale while the progress
        // text is not.
        _xp.Amount = 72;
        _f.Host.RunFrames(3);
        Assert.NotEqual(Vector3.One, _levelText.Transform.LocalScale);
        Assert.Equal(Vector3.One, _xpText.Transform.LocalScale);
        Assert.Equal("Max Level", _xpText.Content);
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, _xpFill.FillAmount);
    }

    [Fact]
    public void The_panel_shows_the_quest_turns_claimable_when_done_and_claims_once_with_a_burst()
    {
        var icon = Sprite.FromIcon("wood");
        var quest = Collect(_wood, 2, reward: Reward(_xp, 5));
        quest._sprite = icon;
        Start([quest, Collect(_wood, 5)]);
        Assert.False(_parent.ActiveSelf);

        _f.RunToFirstQuest();
        Assert.True(_parent.ActiveSelf);
        Assert.Same(icon, _icon.Sprite);
        Assert.Equal(("Chop 2 wood", "0/2"), (_questText.Content, _progressText.Content));
        Assert.True(_display.ActiveSelf);
        Assert.False(_claim.ActiveSelf);

        // Claiming an unfinished quest must do nothing, so the chain index stays at 0.
        _panel.Claim();
        Assert.Equal(0, QuestSystem.QuestIndex);

        _wood.Amount += 2;
        // No frame runs between the change of amount and these checks: the panel reacts within the
        // resource change itself.
        Assert.True(_claim.ActiveSelf);
        Assert.False(_display.ActiveSelf);
        Assert.Equal(1, _claimables);

        _claimButton.Click();
        // The second click and the direct call come after the claim went through. Index 1 and 5 XP
        // show that neither advanced the chain nor paid the reward again.
        _claimButton.Click();
        _panel.Claim();
        Assert.Equal(1, QuestSystem.QuestIndex);
        Assert.Equal(5, _xp.Amount);
        Assert.False(_parent.ActiveSelf);
        Assert.True(_burst.IsAlive);
        Assert.True(_burst.SceneObject.GetComponent<AudioSource>()!.IsPlaying);

        // Enough time for the burst to die out and for the next quest to begin, which brings the
        // panel back with its own count.
        _f.Host.RunSeconds(1.5f);
        Assert.False(_burst.IsAlive);
        Assert.True(_parent.ActiveSelf);
        Assert.Equal("0/5", _progressText.Content);
    }

    [Fact]
    public void A_quest_complete_when_it_begins_shows_the_claim_part_at_once()
    {
        // The save already has the hut unlocked, so the quest is complete the moment it begins and
        // no later change would trigger the claim part.
        Start([Unlock("hut")], """{ "unlockableData": { "hut": { "Unlocked": true } } }""");
        _f.RunToFirstQuest();
        Assert.True(_claim.ActiveSelf);
        Assert.False(_display.ActiveSelf);
        Assert.Equal(1, _claimables);
        Assert.Equal("1/1", _progressText.Content);
        Assert.Equal(1f, _questFill.FillAmount);
    }

    [Fact]
    public void The_preview_button_sends_the_camera_again_only_when_it_is_free()
    {
        var quest = Collect(_wood, 3);
        Start([quest]);
        // Has to be set before the quest begins, because its beginning is what first sends the
        // camera to the target.
        quest._attentionTargetData = Aim(_f.Goal);
        _f.RunToFirstQuest();
        Assert.True(AttentionCamera.HasAttention);
        _previewButton.Click();
        // The camera is still busy with the first look, so the click is dropped rather than queued
        // behind it.
        Assert.Equal(0, _f.Camera.QueuedCount);

        _f.Host.RunSeconds(2.5f);
        Assert.False(AttentionCamera.HasAttention);
        _previewButton.Click();
        _f.Host.RunFrame();
        Assert.True(AttentionCamera.HasAttention);
    }

    /// <summary>
    /// The first quest of the chain shows its hint about one frame after it becomes claimable,
    /// despite the 3 s delay; a later quest waits the full delay.
    /// </summary>
    [Theory]
    [InlineData(0, 1f / 60f)]
    [InlineData(1, 3f)]
    public void The_hint_shows_after_its_delay_once_claimable_and_never_otherwise(int index, float after)
    {
        var quests = new QuestBase[] { Collect(_wood, 1), Collect(_wood, 1), Collect(_wood, 1) };
        // With two dollar signs only the doubled braces are filled in, so the single ones stay
        // literal JSON.
        Start(quests, $$"""{ "questSystemSaveData": { "CurrentQuestIndex": {{index}} } }""", hintDelay: 3f);
        _f.Host.RunSeconds(0.5f);
        Assert.False(_hint.IsHintShown); // no quest yet, so nothing to hint at

        _f.RunToFirstQuest();
        Assert.False(_hint.IsHintShown);
        _wood.Amount += 1;
        float shownAfter = 0f;
        // Stops after 5 s, so a hint that fails to appear ends in the range check below. The 0.02
        // tolerance there is slightly more than one frame.
        while (!_hint.IsHintShown && shownAfter < 5f)
        {
            _f.Host.RunFrame();
            shownAfter += 1f / 60f;
        }
        Assert.InRange(shownAfter, after - 0.02f, after + 0.02f);

        _claimButton.Click();
        _f.Host.RunFrame();
        Assert.False(_hint.IsHintShown);
        _f.Host.RunSeconds(1.5f);
        // The next quest is showing but not yet claimable, so the hint must stay hidden.
        Assert.True(_parent.ActiveSelf);
        Assert.False(_hint.IsHintShown);
    }
}
