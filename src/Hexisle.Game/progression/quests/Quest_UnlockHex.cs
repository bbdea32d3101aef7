/*
 * Reports a quest as done from the live state of one collector, so progress is either 0 or 1 and
 * no count is kept here. Activate subscribes Complete to the collector's completion event, and
 * StopListening takes that subscription back.
 */
using Hexisle.Platform.Authoring;

/// <summary>Build a given site (normally a tile's): done when the site has everything it needs.</summary>
[Authored]
public sealed class Quest_UnlockHex : QuestBase
{
    internal MultiResourceCollector? _collector;
    internal string _progressStringBuilt = "1/1";
    internal string _progressStringNotBuilt = "0/1";

    private MultiResourceCollector? _listening;
    private Action? _complete;

    public MultiResourceCollector? Collector => _collector;

    /// <summary>The site whose payment builds the tile.</summary>
    public MultiResourceCollector? Site => _collector;

    public override bool IsCompleted() => _collector != null && !_collector.IsDestroyed && _collector.IsAllCollected();
    public override float GetProgress() => IsCompleted() ? 1f : 0f;
    public override string GetProgressString() => IsCompleted() ? _progressStringBuilt : _progressStringNotBuilt;

    public override void Activate()
    {
        base.Activate();
        if (_collector == null)
        {
            TalvoLogger.Error($"{this}: _collector is not set; the quest can never be completed.");
            return;
        }
        // Drops an earlier subscription first, so a second Activate leaves one listener instead of
        // two.
        StopListening();
        _complete ??= Complete;
        _collector.OnCollectComplete.AddListener(_complete);
        _listening = _collector;
    }

    protected internal override void StopListening()
    {
        // Uses the collector that was subscribed to, even if _collector has changed since; a
        // repeated call finds null and removes nothing.
        if (_listening != null && _complete != null) _listening.OnCollectComplete.RemoveListener(_complete);
        _listening = null;
    }
}
