/*
 * Adds one to the quest's count for each click of a HUD button, listening from activation until
 * the quest is claimed or the chain is destroyed.
 */
using Hexisle.Platform.Authoring;
using Hexisle.Platform.UI;

/// <summary>Counts presses of a button of the HUD.</summary>
[Authored]
public sealed class Quest_ClickUIButton : SavedCounterQuestBase
{
    internal Button? _button;

    private Button? _listening;
    private Action? _increase;

    public Button? Button => _button;

    public override void Activate()
    {
        base.Activate();
        if (_button == null)
        {
            TalvoLogger.Error($"{this}: _button is not set; the quest never counts.");
            return;
        }
        // Activation can happen again; dropping the earlier listener first keeps one click from
        // counting twice.
        StopListening();
        _increase ??= Increase;
        _button.OnClick.AddListener(_increase);
        _listening = _button;
    }

    public void Increase() => Count = Count + 1;

    protected internal override void StopListening()
    {
        if (_listening != null && _increase != null) _listening.OnClick.RemoveListener(_increase);
        _listening = null;
    }
}
