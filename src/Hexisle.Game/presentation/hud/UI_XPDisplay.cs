/*
 * Mirrors XPManager on the badge. OnEnable subscribes to the manager's experience and level events
 * and OnDisable unsubscribes; OnStart tries again if no manager was found, then paints both parts.
 * Each refresh reads the manager afresh and passes through the virtual Update methods, which
 * subclasses can override. The initial flag marks the first paint, which sets values directly,
 * while later ones animate the bar and punch the texts.
 */
using System.Globalization;
using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>The level badge: the level number, the experience gained in this level of what it spans, and a bar.</summary>
public class UI_XPDisplay : Component
{
    internal float _fillIncreaseDuration = 0.1f;
    internal float _fillDecreaseDuration = 0.25f;
    internal float _levelTextScaleDuration = 0.25f;
    internal Vector3 _levelTextScale = new(0.1f, 0.1f, 0.1f);
    internal float _progressTextScaleDuration = 0.25f;
    internal Vector3 _progressTextScale = new(0.1f, 0.1f, 0.1f);
    internal Resource? _xpResource;
    internal Text? _progressText;
    internal Text? _levelText;
    internal Image? _progressFill;
    internal string _xpDisplayFormatString = "{0}/{1}";
    internal float _maxLevelProgress = 1f;
    internal string _maxLevelText = "Max Level";
    internal BoundEvent _xpChangeEvent = new();
    internal BoundEvent _levelChangeEvent = new();

    private Tween _levelTextPunch;
    private Tween _progressTextPunch;
    private ImageFillAnimation? _fill;
    /// <summary>
    /// The manager currently subscribed to, or null when there is none. OnDisable uses it to leave
    /// the same object that OnEnable joined.
    /// </summary>
    private XPManager? _manager;
    private Action? _invokeXpChange, _invokeLevelChange, _handleXp, _handleLevel;

    protected override void OnCreate()
    {
        if (_progressFill != null) _fill = new ImageFillAnimation(_progressFill);
        if (_xpResource == null) TalvoLogger.Error("UI_XPDisplay: _xpResource is not set; the progress stays as authored.", SceneObject);
    }

    protected override void OnEnable()
    {
        var manager = XPManager.Instance;
        // Returns early when already subscribed to this manager, so the call from OnStart cannot
        // add the handlers twice.
        if (manager == null || ReferenceEquals(manager, _manager)) return;
        _invokeXpChange ??= _xpChangeEvent.Invoke;
        _invokeLevelChange ??= _levelChangeEvent.Invoke;
        _handleXp ??= HandleXpChanged;
        _handleLevel ??= HandleLevelChanged;
        manager.OnXpChange += _invokeXpChange;
        manager.OnLevelChange += _invokeLevelChange;
        manager.OnXpChange += _handleXp;
        manager.OnLevelChange += _handleLevel;
        _manager = manager;
    }

    protected override void OnDisable()
    {
        if (_manager != null)
        {
            _manager.OnXpChange -= _invokeXpChange;
            _manager.OnLevelChange -= _invokeLevelChange;
            _manager.OnXpChange -= _handleXp;
            _manager.OnLevelChange -= _handleLevel;
        }
        // Cleared so that the next OnEnable does not take the manager for one already subscribed
        // to.
        _manager = null;
    }

    protected override void OnStart()
    {
        // The manager may not have existed when OnEnable ran, so subscribing is tried once more
        // here.
        if (_manager == null) OnEnable();
        // The first paint comes before the punch tweens are created; passing true keeps the Update
        // methods from restarting them.
        UpdateProgressDisplay(true);
        UpdateLevelDisplay(true);
        if (_levelText != null)
            _levelTextPunch = _levelText.Transform.PunchScale(_levelTextScale, _levelTextScaleDuration, vibrato: 10, elasticity: 1f).SetAutoKill(false).Pause();
        if (_progressText != null)
            _progressTextPunch = _progressText.Transform.PunchScale(_progressTextScale, _progressTextScaleDuration, vibrato: 10, elasticity: 1f).SetAutoKill(false).Pause();
    }

    protected override void OnDestroy()
    {
        _levelTextPunch.Kill();
        _progressTextPunch.Kill();
        _fill?.Kill();
    }

    /// <summary>
    /// Level indexes count from zero and the badge from one, so index 0 reads "1".
    /// </summary>
    protected virtual string XpLevelIndexToLevelText(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    protected virtual void UpdateLevelText(string text, bool initial)
    {
        if (_levelText != null) _levelText.Content = text;
        if (!initial) _levelTextPunch.Restart();
    }

    protected virtual void UpdateProgressText(string text, bool initial)
    {
        if (_progressText != null) _progressText.Content = text;
        // At the last level the text stays the same fixed message, so it is not punched. A missing
        // manager counts as not being at the last level.
        if (!initial && !(XPManager.Instance?.IsLastLevel() ?? false)) _progressTextPunch.Restart();
    }

    protected virtual void UpdateProgressFill(float fillAmount, bool initial)
    {
        if (_fill == null) return;
        // The duration depends on direction. A bar at 0.9 that drops to 0.1 on a new level takes
        // _fillDecreaseDuration; a rise takes _fillIncreaseDuration. _progressFill cannot be null
        // here, because _fill is only created from it.
        if (initial) _fill.Set(fillAmount);
        else _fill.AnimateTo(fillAmount, _progressFill!.FillAmount < fillAmount ? _fillIncreaseDuration : _fillDecreaseDuration);
    }

    public void HandleXpChanged() => UpdateProgressDisplay(false);

    /// <summary>
    /// Refreshes the level number only; the progress text and bar follow OnXpChange.
    /// </summary>
    public void HandleLevelChanged() => UpdateLevelDisplay(false);

    private void UpdateProgressDisplay(bool initial)
    {
        var manager = XPManager.Instance;
        if (manager == null) return;
        // Handled first and returned from, so GetNextLevelData is not called at the last level.
        if (manager.IsLastLevel())
        {
            UpdateProgressText(_maxLevelText, initial);
            UpdateProgressFill(_maxLevelProgress, initial);
            return;
        }
        int current = manager.GetCurrentLevelData().XpThreshold;
        int next = manager.GetNextLevelData().XpThreshold;
        // The resource holds total experience, so the level's own threshold is taken off. With
        // thresholds 100 and 250 and an amount of 160, this gives 60 of 150 and a bar at 0.4.
        // Without a resource the result is 0.
        int have = (_xpResource?.Amount ?? current) - current;
        int span = next - current;
        UpdateProgressText(string.Format(CultureInfo.InvariantCulture, _xpDisplayFormatString, have, span), initial);
        // A span of zero or less shows a full bar and avoids dividing by zero.
        UpdateProgressFill(span > 0 ? (float)have / span : 1f, initial);
    }

    private void UpdateLevelDisplay(bool initial)
    {
        var manager = XPManager.Instance;
        if (manager == null) return;
        UpdateLevelText(XpLevelIndexToLevelText(manager.CurrentLevelIndex), initial);
    }
}
