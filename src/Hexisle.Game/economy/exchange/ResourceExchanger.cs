/*
 * Turns a paid resource into a produced one through a queue of whole units. OnStart validates the
 * setup, restores the queue, connects the slider, button, trigger and paid resource, and starts
 * the production routine. Exchange adds units to _amountToMake and takes the payment, while the
 * routine waits on that same count and works it down. The two sides share only this counter, so
 * orders can be added while a unit is being made. If validation fails, nothing is connected and
 * the public operations do nothing.
 */
using Hexisle.Platform.Authoring;
using System.Collections;
using System.Globalization;
using Hexisle.Platform.Tweening;
using Hexisle.Platform.UI;

/// <summary>
/// A building that trades one resource for another at a fixed rate. The panel's slider picks how many units to
/// order, the exchange button pays for them at once (items of the paid resource fly into the building), and the
/// building then makes the ordered units one by one, crediting each to the player when it is done. Units ordered
/// and not yet made are saved under the exchanger's own key, so a paid order outlives a restart.
/// </summary>
public class ResourceExchanger : Component
{
    internal ResourceType? _resourceToReceive;
    internal ResourceType? _resourceToGive;
    internal SceneObject? _UIParent;
    internal SimpleTrigger? _trigger;
    internal int _costForOneResource;
    internal float _producingTime = 3f;
    internal Slider? _exchangeSlider;
    internal Text? _resourceToReceiveAmountText;
    internal Text? _resourceToGiveAmountText;
    internal Button? _interactableButton;
    internal float _maxSpawnRadius = 5f;
    internal Transform? _receivePoint;
    internal float _moveTimeToUp;
    internal float _moveTimeToReceivePoint;
    internal float _jumpPower;
    internal Ease _jumpEase = Ease.OutQuad;
    internal Ease _moveEase = Ease.InQuad;
    internal Image? _exchangeFiller;
    internal Text? _resourceToMakeText;
    /// <summary>Save key of the units still to make; empty keeps the queue for this run only.</summary>
    internal string _saveKey = "";

    /// <summary>
    /// Cost of the units now on the slider, in the paid resource; recomputed whenever the slider or
    /// the held amount changes.
    /// </summary>
    private int _resourceToReceiveAmount;
    private int _amountToMake;
    /// <summary>
    /// The object that last entered the trigger. Exchange needs it, and the flying items start from
    /// its position.
    /// </summary>
    private SceneObject? _enteredPlayer;
    private bool _configured;
    private bool _subscribed;
    private int _produced;
    private bool _producing;
    private float _unitStartedAt;
    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the very instances that were
    /// added; a lambda written again would not match.
    /// </summary>
    private Action<float>? _onSliderChanged;
    private Action<int>? _onPaidAmountChanged;
    private Action<SceneObject>? _onEntered;
    private Action? _onExchange;

    public int AmountToMake => _amountToMake;

    /// <summary>Units this exchanger has made in this run.</summary>
    public int UnitsProduced => _produced;

    public int CostForOneResource => _costForOneResource;
    public Resource? PaidResource => _resourceToReceive?.Resource;
    public Resource? ProducedResource => _resourceToGive?.Resource;
    public SceneObject? EnteredPlayer => _enteredPlayer;
    public bool IsOpen => _configured;

    /// <summary>Raised for every unit made.</summary>
    public event Action? UnitProduced;

    /// <summary>Whole units the player can pay for now.</summary>
    public int AffordableUnits => _configured && PaidResource is { } r ? Math.Max(0, r.Amount) / _costForOneResource : 0;

    protected override void OnStart()
    {
        _configured = CheckConfiguration();
        if (!_configured)
        {
            _UIParent?.SetActive(false);
            return;
        }
        // A negative saved count is read as an empty queue.
        if (_saveKey.Length > 0 && SaveManager.TryDownload(_saveKey, out int saved)) _amountToMake = Math.Max(0, saved);
        _exchangeSlider?.OnValueChanged.AddListener(_onSliderChanged = OnSliderValueChanged);
        PaidResource!.AmountChanged += _onPaidAmountChanged = OnPaidAmountChanged;
        if (_trigger != null) _trigger.OnEnter += _onEntered = obj => _enteredPlayer = obj;
        _interactableButton?.OnClick.AddListener(_onExchange = Exchange);
        _subscribed = true;
        if (_exchangeSlider != null)
        {
            _exchangeSlider.WholeNumbers = true;
            _exchangeSlider.MinValue = 1f;
        }
        // Called by hand once, because AmountChanged reports only later changes and the panel
        // needs its first state now.
        OnPaidAmountChanged(PaidResource.Amount);
        ShowAmountToMake();
        if (_exchangeFiller != null) _exchangeFiller.FillAmount = 0f;
        // Started after the queue is restored, so units left from an earlier run are made without
        // a new order.
        StartRoutine(Production());
    }

    protected override void OnDestroy()
    {
        // Nothing was connected if the configuration check failed, so there is nothing to undo.
        if (!_subscribed) return;
        _subscribed = false;
        if (_onSliderChanged != null) _exchangeSlider?.OnValueChanged.RemoveListener(_onSliderChanged);
        if (PaidResource is { } r && _onPaidAmountChanged != null) r.AmountChanged -= _onPaidAmountChanged;
        if (_trigger != null && _onEntered != null) _trigger.OnEnter -= _onEntered;
        if (_onExchange != null) _interactableButton?.OnClick.RemoveListener(_onExchange);
    }

    private bool CheckConfiguration()
    {
        // Later code leans on these checks: AffordableUnits divides by the cost, the fill bar
        // divides by the producing time, and both resources are used without further null checks.
        string problem = _costForOneResource <= 0 ? $"_costForOneResource is {_costForOneResource}; it must be above 0"
            : _resourceToReceive?.Resource == null ? "_resourceToReceive has no resource"
            : _resourceToGive?.Resource == null ? "_resourceToGive has no resource"
            : _producingTime <= 0f ? $"_producingTime is {_producingTime}; it must be above 0"
            : "";
        if (problem.Length == 0) return true;
        TalvoLogger.Error($"ResourceExchanger '{Name}': {problem}; the exchanger stays shut.", SceneObject);
        return false;
    }

    [Bindable]
    public void OpenExchangePanel()
    {
        if (!_configured) return;
        _UIParent?.SetActive(true);
        // Set silently, so the refresh is called explicitly on the next line.
        _exchangeSlider?.SetValueWithoutNotify(0f);
        if (_exchangeSlider != null) OnSliderValueChanged(_exchangeSlider.Value);
    }

    [Bindable]
    public void CloseExchangePanel() => _UIParent?.SetActive(false);

    [Bindable]
    public void UpdateExchangeValues()
    {
        if (!_configured || _exchangeSlider == null) return;
        // The maximum is set before the value is read, so the texts show what the slider holds
        // afterwards. With 17 held at a cost of 5 the maximum is 3; a slider at 2 shows 10 to pay
        // and 2 to receive.
        _exchangeSlider.MaxValue = AffordableUnits;
        int units = (int)_exchangeSlider.Value;
        if (_resourceToReceiveAmountText != null) _resourceToReceiveAmountText.Content = (units * _costForOneResource).ToString(CultureInfo.CurrentCulture);
        if (_resourceToGiveAmountText != null) _resourceToGiveAmountText.Content = units.ToString(CultureInfo.CurrentCulture);
    }

    private void OnSliderValueChanged(float value)
    {
        UpdateExchangeValues();
        // Reads the slider again in case the refresh moved it; the passed value serves only when
        // there is no slider.
        _resourceToReceiveAmount = _costForOneResource * (int)(_exchangeSlider?.Value ?? value);
    }

    private void OnPaidAmountChanged(int amount)
    {
        UpdateExchangeValues();
        // Any amount above zero enables the controls, even less than one unit's cost; Exchange
        // does its own check of that.
        bool interactable = amount > 0;
        if (_interactableButton != null) _interactableButton.Interactable = interactable;
        if (_exchangeSlider != null)
        {
            _exchangeSlider.Interactable = interactable;
            // Not even one unit can be paid for, as with 4 held at a cost of 5, so the selection
            // is reset.
            if (amount < _costForOneResource)
            {
                _exchangeSlider.MaxValue = 1f;
                _exchangeSlider.Value = 0f;
            }
        }
        _resourceToReceiveAmount = _costForOneResource * (int)(_exchangeSlider?.Value ?? 0f);
    }

    /// <summary>Pays for the units the slider shows and puts them in the queue.</summary>
    [Bindable]
    public void Exchange()
    {
        if (!_configured || _enteredPlayer == null || _enteredPlayer.IsDestroyed || _exchangeSlider == null) return;
        var paid = PaidResource!;
        if (paid.Amount < _costForOneResource) return;
        int units = (int)_exchangeSlider.Value;
        // The slider's maximum follows the amount, but never pay for more than is held.
        units = Math.Min(units, AffordableUnits);
        if (units <= 0) return;
        _resourceToReceiveAmount = units * _costForOneResource;

        // The number of items is only for show and does not follow the order size. It depends on
        // what was affordable before paying, so it has to be read ahead of the payment: with 10
        // held at a cost of 5, six items fly even for a single unit.
        int flying = AffordableUnits < 2 ? 3 : 6;
        for (int i = 0; i < flying; i++) LaunchItem();

        _amountToMake += units;
        SaveQueue();
        ShowAmountToMake();
        // Add raises AmountChanged, so the order is counted first and listeners already see the
        // new AmountToMake. The cost is read before the call, whose handler recomputes
        // _resourceToReceiveAmount from the slider. Three units at a cost of 5 take 15.
        paid.Add(-_resourceToReceiveAmount);
        UpdateExchangeValues();
    }

    /// <summary>Orders <paramref name="units"/> at once, as moving the slider there and pressing the button would.</summary>
    public void ExchangeUnits(int units)
    {
        if (_exchangeSlider == null) return;
        // Refreshes the slider's maximum before the value is set. The order then passes through
        // Exchange, with the same need for an entered player and the same cap on what can be paid.
        UpdateExchangeValues();
        _exchangeSlider.Value = units;
        Exchange();
    }

    private void LaunchItem()
    {
        // Without a pool or a player nothing flies, but the order itself still goes through.
        if (_resourceToReceive == null || _enteredPlayer == null || ResourceObjectPool.GetPool() == null) return;
        var item = ResourceObjectPool.GetObject(_resourceToReceive);
        // The item only pictures the payment, so it must not be collected on its way.
        item.Pickupable = false;
        var t = item.Transform;
        Vector3 from = _enteredPlayer.Transform.Position;
        t.Position = from;
        var euler = new Vector3(Rand.Range(-360f, 360f), Rand.Range(-360f, 360f), Rand.Range(-360f, 360f));
        // The spin lasts for both legs of the flight, the hop and the move to the building.
        t.RotateTo(euler, _moveTimeToUp + _moveTimeToReceivePoint, RotationMode.FullTurn).SetEase(Ease.Linear);
        Vector2 disc = Rand.InsideUnitCircle;
        // A random point around the player, 3 units up. With a radius of 5 and a disc point of
        // (0.6, -0.2), the offset is (3, 3, -1).
        var hop = from + new Vector3(_maxSpawnRadius * disc.X, 3f, _maxSpawnRadius * disc.Y);
        Vector3 receive = _receivePoint != null ? _receivePoint.Position : Transform.Position;
        t.JumpTo(hop, _jumpPower, 1, _moveTimeToUp).SetEase(_jumpEase).OnComplete(() =>
        {
            if (item.IsDestroyed) return;
            t.MoveTo(receive, _moveTimeToReceivePoint).SetEase(_moveEase);
            // Shrinking takes as long as the move, so its completion also marks the arrival and
            // returns the item to the pool.
            t.ScaleTo(0f, _moveTimeToReceivePoint).SetEase(_moveEase).OnComplete(() =>
            {
                if (!item.IsDestroyed) item.ReturnToPool();
            });
        });
    }

    private IEnumerator Production()
    {
        var waitForOrder = new WaitUntil(() => _amountToMake > 0);
        var making = new WaitSeconds(_producingTime);
        while (true)
        {
            yield return waitForOrder;
            while (_amountToMake > 0)
            {
                _unitStartedAt = Time.Now;
                _producing = true;
                yield return making;
                _producing = false;
                // Counted off only after the full wait, so a unit interrupted by a restart is
                // still queued and starts its time again. The count goes down before the credit,
                // so listeners to the produced resource see the remaining queue.
                _amountToMake--;
                SaveQueue();
                ShowAmountToMake();
                if (_exchangeFiller != null) _exchangeFiller.FillAmount = 0f;
                _produced++;
                ProducedResource!.Add(1);
                SafeCallbacks.Raise(UnitProduced, $"ResourceExchanger '{Name}' UnitProduced");
            }
        }
    }

    // The bar fills linearly over the unit's time, as a fill tween would, without making one per unit.
    protected override void OnUpdate()
    {
        // Halfway through a 3-second unit the bar stands at 0.5; the clamp holds it at 1 if a
        // frame runs past the end.
        if (_producing && _exchangeFiller != null)
            _exchangeFiller.FillAmount = Math.Clamp((Time.Now - _unitStartedAt) / _producingTime, 0f, 1f);
    }

    private void SaveQueue()
    {
        if (_saveKey.Length > 0) SaveManager.Upload(_saveKey, _amountToMake);
    }

    private void ShowAmountToMake()
    {
        if (_resourceToMakeText == null) return;
        // Only reveals the text; when the last unit is done it stays visible and reads 0.
        if (_amountToMake > 0) _resourceToMakeText.SceneObject.SetActive(true);
        _resourceToMakeText.Content = _amountToMake.ToString(CultureInfo.CurrentCulture);
    }
}
