/// <summary>
/// A hint on the quest panel that appears a while after the quest turns claimable (at once on the first
/// quest), and only while the panel is shown and claimable.
/// </summary>
public class UI_QuestHintDisplay : Component
{
    internal float _hintShowDelay;
    internal SceneObject? _hintObject;

    private UI_QuestDisplay? _questDisplay;
    private float _hintShowTimer;
    /// <summary>
    /// True from Claimable until the next Shown or Hidden; the timer only runs while this is set.
    /// </summary>
    private bool _armed;
    private Action? _off, _arm;

    public bool IsHintShown => _hintObject != null && !_hintObject.IsDestroyed && _hintObject.ActiveSelf;

    protected override void OnCreate()
    {
        SetHint(false);
        _questDisplay = GetComponent<UI_QuestDisplay>();
        if (_questDisplay == null)
        {
            TalvoLogger.Error("UI_QuestHintDisplay: there is no UI_QuestDisplay on its object; the hint never shows.", SceneObject);
            return;
        }
        _off = Disarm;
        _arm = Arm;
        // Both events disarm: Hidden covers a claimed quest, and Shown covers a new quest that
        // replaces one still waiting.
        _questDisplay.Shown += _off;
        _questDisplay.Hidden += _off;
        _questDisplay.Claimable += _arm;
    }

    protected override void OnDestroy()
    {
        if (_questDisplay == null) return;
        _questDisplay.Shown -= _off;
        _questDisplay.Hidden -= _off;
        _questDisplay.Claimable -= _arm;
    }

    protected override void OnUpdate()
    {
        if (!_armed) return;
        _hintShowTimer -= Time.DeltaTime;
        // Checked again on each update while armed, so the hint also goes off if the panel stops
        // being shown or claimable after the delay has run out.
        SetHint(_hintShowTimer <= 0f && _questDisplay is { IsShown: true, IsClaimable: true });
    }

    private void Arm()
    {
        _armed = true;
        // With quest index 0 the timer starts at 0, so the next update can show the hint. With a
        // later quest and a delay of 5, it shows once the frame times add up to 5.
        _hintShowTimer = QuestSystem.QuestIndex == 0 ? 0f : _hintShowDelay;
    }

    private void Disarm()
    {
        _armed = false;
        SetHint(false);
    }

    private void SetHint(bool on)
    {
        // Acts only on a real change, because OnUpdate calls this on each frame while armed.
        if (_hintObject != null && !_hintObject.IsDestroyed && _hintObject.ActiveSelf != on) _hintObject.SetActive(on);
    }
}
