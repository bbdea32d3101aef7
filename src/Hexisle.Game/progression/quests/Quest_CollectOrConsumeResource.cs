/*
 * Turns changes in a resource's amount into quest progress: each notification is compared with the
 * amount remembered from the one before, and only a move in the quest type's direction adds to the
 * count. Listening starts on activation and ends on completion, on claim or when the chain is
 * destroyed.
 */
using Hexisle.Platform.Authoring;

/// <summary>Counts what the player gains (collect) or spends (consume) of one resource while the quest runs.</summary>
[Authored]
public sealed class Quest_CollectOrConsumeResource : SavedCounterQuestBase
{
    public enum ResourceQuestType
    {
        Collect = 0,
        Consume = 1,
    }

    internal Resource? _resource;
    internal ResourceQuestType _questType = ResourceQuestType.Collect;

    private int _oldResourceValue;
    private Resource? _listening;
    private Action<int>? _handler;

    public Resource? Resource => _resource;
    public ResourceQuestType QuestType => _questType;

    public override void Activate()
    {
        base.Activate();
        if (_resource == null)
        {
            TalvoLogger.Error($"{this}: _resource is not set; the quest never counts.");
            return;
        }
        // The baseline is the amount held now, so what the player already owns does not count.
        _oldResourceValue = _resource.Amount;
        StopListening();
        _handler ??= HandleResourceAmountChanged;
        _resource.AmountChanged += _handler;
        _listening = _resource;
    }

    private void HandleResourceAmountChanged(int newAmount)
    {
        if (_resource == null) return;
        int a = _resource.Amount;
        int old = _oldResourceValue;
        // Moves on in both directions, so losses are not netted against gains: when collecting, 10
        // to 4 to 9 counts 5.
        _oldResourceValue = a;
        if (_questType == ResourceQuestType.Collect ? a > old : a < old)
            Count += Math.Abs(a - old);
    }

    protected override void Complete()
    {
        base.Complete();
        StopListening();
    }

    protected internal override void StopListening()
    {
        if (_listening != null && _handler != null) _listening.AmountChanged -= _handler;
        _listening = null;
    }
}
