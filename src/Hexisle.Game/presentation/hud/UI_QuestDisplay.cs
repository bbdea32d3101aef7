/*
 * Follows one quest at a time through listeners on the quest itself. QuestSystem.OnQuestBegin
 * leads to Show, which drops the old quest's listeners, paints the new one and then waits for
 * either OnCompleted or OnClaimed. Completion swaps the display part for the claim part, and the
 * claim lets the quest go and hides the panel. Shown, Hidden and Claimable tell other components
 * about these steps, and Show raises Shown before Claimable. Listeners added to a quest must come
 * off through Unlisten while _quest still points at it.
 */
using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>
/// The quest panel: the running quest's icon, text, progress text and bar; once the goal is reached, the
/// claim part, whose button claims the quest and plays the burst. The preview button shows the goal again.
/// </summary>
public class UI_QuestDisplay : Component
{
    internal float _fillDuration = 0.1f;
    internal Ease _fillEase = Ease.Linear;
    internal Image?[] _questImages = [];
    internal Image? _progressFill;
    internal Text? _displayText;
    internal Text? _progressText;
    internal SceneObject? _questParent;
    internal SceneObject? _displayObject;
    internal SceneObject? _claimObject;
    internal Button? _claimButton;
    internal Button? _previewButton;
    internal UI_QuestCompletionParticles? _completionParticles;

    private QuestBase? _quest;
    /// <summary>
    /// The quest that holds the progress listener, kept apart from _quest so that Unlisten removes
    /// the listener from the object it was added to.
    /// </summary>
    private QuestBase? _progressSource;
    private bool _claimable;
    private ImageFillAnimation? _fill;
    private Action<QuestBase>? _show;
    /// <summary>
    /// Delegates are kept so that removal gets the same instance that was added. _complete,
    /// _claimed and _progressAnimated stay null until a quest first needs them.
    /// </summary>
    private Action? _preview, _pressPreview, _claim, _complete, _claimed, _progressAnimated;

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? Claimable;

    public QuestBase? Quest => _quest;
    public bool IsClaimable => _claimable;
    public bool IsShown => _questParent != null && !_questParent.IsDestroyed && _questParent.ActiveSelf;
    public Button? ClaimButton => _claimButton;
    public Button? PreviewButton => _previewButton;

    protected override void OnCreate()
    {
        if (_progressFill != null) _fill = new ImageFillAnimation(_progressFill);
        // The panel starts hidden and appears only when a quest begins. OnQuestBegin is hooked
        // after this, so a quest that begins later is not hidden again by it.
        Hide();
        _show = Show;
        QuestSystem.OnQuestBegin += _show;
        _preview = Preview;
        _claim = Claim;
        _previewButton?.OnClick.AddListener(_preview);
        _claimButton?.OnClick.AddListener(_claim);
        // The corner pop-up's quest button presses this panel's own, so a quest that waits for that press counts it.
        _pressPreview = PressPreview;
        UI_QuestPreviewButton.ShowPreview = _pressPreview;
        MakeClaimable(false);
    }

    private void PressPreview() => _previewButton?.OnClick.Invoke();

    protected override void OnDestroy()
    {
        if (_show != null) QuestSystem.OnQuestBegin -= _show;
        if (_preview != null) _previewButton?.OnClick.RemoveListener(_preview);
        if (_claim != null) _claimButton?.OnClick.RemoveListener(_claim);
        // The hook is static, so it is cleared only while it still holds this panel's delegate; a
        // panel that has since put in its own keeps it.
        if (_pressPreview != null && UI_QuestPreviewButton.ShowPreview == _pressPreview) UI_QuestPreviewButton.ShowPreview = null;
        Unlisten();
        _fill?.Kill();
    }

    public void Show(QuestBase quest)
    {
        // Must run before _quest is replaced, because Unlisten takes the completed and claimed
        // listeners off whatever _quest points at.
        Unlisten();
        _quest = quest;
        DisplayQuest();
        if (_questParent != null) _questParent.SetActive(true);
        // Raised before the completion check: the hint disarms on Shown and arms on Claimable, so
        // the other order would cancel the hint of a quest that is already complete.
        Shown?.Invoke();
        if (quest.IsCompleted())
        {
            // A quest already complete when shown goes straight to the claim part and listens only
            // for the claim; it does not wait for OnCompleted.
            MakeClaimable(true);
            quest.OnClaimed.AddListener(_claimed ??= HandleQuestClaimed);
        }
        else quest.OnCompleted.AddListener(_complete ??= HandleQuestComplete);
    }

    private void DisplayQuest()
    {
        if (_quest == null) return;
        var sprite = _quest.GetDisplaySprite();
        foreach (var image in _questImages)
            if (image != null) image.Sprite = sprite;
        // Sets the bar at once, so a new quest's bar does not slide from where the previous quest
        // left it. Later changes arrive through the listener added next and are animated.
        UpdateProgressDisplay(false);
        _quest.OnProgressChanged.AddListener(_progressAnimated ??= UpdateProgressDisplayAnimated);
        _progressSource = _quest;
    }

    public void UpdateProgressDisplay(bool animate)
    {
        if (_quest == null) return;
        if (_displayText != null) _displayText.Content = _quest.GetDisplayString();
        if (_progressText != null) _progressText.Content = _quest.GetProgressString();
        // Without a fill image the two texts above are still updated; only the bar is skipped.
        if (_fill == null) return;
        if (animate) _fill.AnimateTo(_quest.GetProgress(), _fillDuration, _fillEase);
        else _fill.Set(_quest.GetProgress());
    }

    public void UpdateProgressDisplayAnimated() => UpdateProgressDisplay(true);
    public void UpdateProgressDisplayStatic() => UpdateProgressDisplay(false);

    private void HandleQuestComplete()
    {
        if (_quest == null) return;
        // _complete is set here, since this handler is only reached through that delegate.
        // Completion is handled once, then the panel waits for OnClaimed.
        _quest.OnCompleted.RemoveListener(_complete!);
        MakeClaimable(true);
        _quest.OnClaimed.AddListener(_claimed ??= HandleQuestClaimed);
    }

    private void HandleQuestClaimed()
    {
        if (_quest == null) return;
        // Comes before _quest is cleared, since Unlisten could no longer reach the quest's events
        // afterwards.
        Unlisten();
        // The panel lets go of the quest: a second press can find nothing to claim.
        _quest = null;
        MakeClaimable(false);
        Hide();
    }

    private void MakeClaimable(bool claimable)
    {
        _claimable = claimable;
        _claimObject?.SetActive(claimable);
        _displayObject?.SetActive(!claimable);
        if (claimable) Claimable?.Invoke();
    }

    private void Hide()
    {
        _questParent?.SetActive(false);
        Hidden?.Invoke();
    }

    public void Preview() => _quest?.Preview(false);

    public void Claim()
    {
        // Held in a local because OnClaimed leads to HandleQuestClaimed, which sets _quest to
        // null. The checks make a press do nothing unless a quest is present, marked claimable,
        // complete and not yet claimed.
        var quest = _quest;
        if (quest == null || !_claimable || !quest.IsCompleted() || quest.IsClaimed) return;
        quest.Claim();
        _completionParticles?.Play();
    }

    private void Unlisten()
    {
        if (_quest != null)
        {
            if (_complete != null) _quest.OnCompleted.RemoveListener(_complete);
            if (_claimed != null) _quest.OnClaimed.RemoveListener(_claimed);
        }
        if (_progressSource != null && _progressAnimated != null) _progressSource.OnProgressChanged.RemoveListener(_progressAnimated);
        _progressSource = null;
    }
}
