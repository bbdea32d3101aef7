/*
 * Sells stat rungs and keeps the stat asset, the save data and the menu in step. A menu asks a
 * stat for its agent and calls Upgrade on it; the stat then raises its index, sets the value,
 * takes the payment and raises OnUpgrade. The group answers that by raising Updated, and the agent
 * by moving its resource subscription to the next price. Download has to run before purchases,
 * because it restores the index, hands over the group id used in announcements and attaches the
 * group's listener.
 */
using Hexisle.Platform.UI;

namespace StatSystem;

/// <summary>
/// Several upgradable stats, each with a ladder of rungs bought with resources. As a database subsystem it
/// saves the reached rung of every stat and re-applies it to the stat asset at load.
/// </summary>
public class StatUpgradeGroup<TStatAsset, TStatUpgrade, TStatValue> : Asset, IDatabaseSubsystem
    where TStatAsset : StatAsset<TStatValue>
    where TStatUpgrade : StatUpgrade<TStatValue, TStatAsset>
    where TStatValue : struct
{
    internal string _groupId = "";
    internal List<StatUpgradeData?> _upgrades = new();

    public event Action? Updated;

    public IReadOnlyList<StatUpgradeData?> Upgrades => _upgrades;

    public void Download()
    {
        var saved = GameDatabase.GameData.StatUpgradeData[_groupId];
        foreach (var data in _upgrades)
        {
            // An unusable entry is reported and skipped, so one broken stat does not stop the rest
            // of the group from loading.
            if (data == null || !data.IsUsable(this)) continue;
            if (saved.TryGetValue(data.Id, out int index))
            {
                // Listeners go before the index is restored, so an agent from an earlier run no
                // longer reacts to this stat. The group's own listener goes with them and is
                // attached again below.
                data.ClearCache();
                data.InitializeWithUpgradeIndex(index);
            }
            else data.InitializeWithUpgradeIndex(0);
            data.SetGroup(_groupId);
            // Never twice, should a stat without a saved entry (which keeps its listeners) be downloaded again.
            data.OnUpgrade -= HandleStatUpgraded;
            data.OnUpgrade += HandleStatUpgraded;
        }
    }

    public void Upload()
    {
        var saved = GameDatabase.GameData.StatUpgradeData[_groupId];
        foreach (var data in _upgrades)
            if (data != null) saved[data.Id] = data.CurrentUpgradeIndex;
    }

    private void HandleStatUpgraded() => Updated?.Invoke();

    /// <summary>One stat of the group: its ladder, the reached rung and the menu's view of it.</summary>
    public class StatUpgradeData
    {
        internal Sprite? _icon;
        internal string _id = "";
        internal string _label = "";
        internal TStatAsset? _stat;
        internal TStatUpgrade[] _upgrades = [];
        internal int _currentUpgradeIndex;
        internal string _upgradeGroupId = "";
        private UpgradeAgent? _upgradeAgent;
        private Action? _onUpgrade;

        public event Action OnUpgrade
        {
            add => _onUpgrade += value;
            remove => _onUpgrade -= value;
        }

        public int CurrentUpgradeIndex
        {
            get => _currentUpgradeIndex;
            // Clamps to the ladder, with the lower bound applied last. With three rungs 7 becomes
            // 2 and -4 becomes 0; with an empty ladder the maximum is -1, yet the index still ends
            // at 0.
            private set => _currentUpgradeIndex = Math.Max(0, Math.Min(value, MaxUpgradeIndex()));
        }

        public string Label => _label;
        public string Id => _id;
        public Sprite? Icon => _icon;
        public TStatAsset? Stat => _stat;
        public IReadOnlyList<TStatUpgrade> UpgradeList => _upgrades;

        private TStatUpgrade? CurrentUpgrade => Rung(_currentUpgradeIndex);
        private TStatUpgrade? NextUpgrade => IsMaxLevel() ? null : Rung(_currentUpgradeIndex + 1);

        public int MaxUpgradeIndex() => _upgrades.Length - 1;

        // An empty ladder counts as topped out, so nothing can be bought from it.
        public bool IsMaxLevel() => _currentUpgradeIndex >= MaxUpgradeIndex();

        /// <summary>
        /// False without a stat asset, at the top rung and when the next slot is empty, so a true
        /// answer guarantees both the stat and the next rung that Upgrade relies on.
        /// </summary>
        public bool CanAffordUpgrade() => _stat != null && NextUpgrade is { } next && next.Price.CanAfford();

        /// <summary>
        /// Sets the stat from the clamped index, so an index saved for a longer ladder lands on the
        /// last rung. Nothing is paid and no upgrade event is raised.
        /// </summary>
        public void InitializeWithUpgradeIndex(int index)
        {
            CurrentUpgradeIndex = index;
            if (_stat != null) CurrentUpgrade?.InitializeStatValue(_stat);
        }

        public void SetGroup(string group) => _upgradeGroupId = group;

        /// <summary>Drops the agent and every upgrade listener left from earlier runs.</summary>
        public void ClearCache()
        {
            // Discard only takes the agent off its resource; clearing _onUpgrade below is what
            // detaches it from this stat.
            _upgradeAgent?.Discard();
            _upgradeAgent = null;
            _onUpgrade = null;
        }

        /// <summary>
        /// Created on first request and then shared until ClearCache, so callers receive the same
        /// agent and its cached affordability.
        /// </summary>
        public UpgradeAgent GetUpgradeAgent() => _upgradeAgent ??= new UpgradeAgent(this);

        private void Upgrade()
        {
            if (!CanAffordUpgrade()) return;
            // The index moves before the payment, because paying raises AmountChanged and the
            // agent then judges the rung after this one. With 25 held and rungs costing 10 and
            // then 20, paying leaves 15, and the agent reports that the next rung is out of reach.
            CurrentUpgradeIndex++;
            // Neither can be null here: CanAffordUpgrade found the stat and the next rung, which
            // is now the current one.
            CurrentUpgrade!.UpgradeStat(_stat!);
            // Raised after the stat and the resource have changed, so listeners read the finished
            // purchase.
            SafeCallbacks.Raise(_onUpgrade, $"Stat '{_id}' OnUpgrade");
            StatUpgradeEventsChannel.InvokeUpgradeEvent(_upgradeGroupId, _id, _currentUpgradeIndex);
        }

        private TStatUpgrade? Rung(int index) => index >= 0 && index < _upgrades.Length ? _upgrades[index] : null;

        /// <summary>
        /// Checks the stat asset, then the ladder's length, then its slots, and logs only the first
        /// problem found.
        /// </summary>
        internal bool IsUsable(Asset group)
        {
            string problem = _stat == null ? "has no stat asset"
                : _upgrades.Length == 0 ? "has no upgrades"
                : Array.IndexOf(_upgrades, null) >= 0 ? "has an empty upgrade slot"
                : "";
            if (problem.Length == 0) return true;
            TalvoLogger.Error($"{group.GetType().Name} {group.AssetId}: stat '{_id}' {problem}; it is skipped.");
            return false;
        }

        /// <summary>The menu's view of one stat: caches the next price and reports changes of affordability.</summary>
        public class UpgradeAgent
        {
            private readonly StatUpgradeData _data;
            private bool _canAffordCached;
            private Price? _priceCached;
            private Action<bool>? _onAffordabilityChanged;
            private Action? _onUpgrade;

            internal UpgradeAgent(StatUpgradeData data)
            {
                _data = data;
                // From the top rung there is no purchase to hear about and no next price to watch,
                // so the agent subscribes to nothing.
                if (data.IsMaxLevel()) return;
                data.OnUpgrade += HandleUpgrade;
                UpdateData();
            }

            public event Action<bool> OnAffordabilityChanged
            {
                add => _onAffordabilityChanged += value;
                remove => _onAffordabilityChanged -= value;
            }

            public event Action OnUpgrade
            {
                add => _onUpgrade += value;
                remove => _onUpgrade -= value;
            }

            public Sprite? UpgradeIcon => _data.Icon;
            public string UpgradeLabel => _data.Label;
            public TStatValue CurrentUpgradeValue => _data.CurrentUpgrade is { } u ? u.UpgradeValue : default;
            public string CurrentUpgradeName => _data.CurrentUpgrade?.UpgradeName ?? "";
            public string NextUpgradeName => _data.NextUpgrade?.UpgradeName ?? "";
            /// <summary>
            /// One-based for display: rung index 0 reads as level 1.
            /// </summary>
            public int CurrentUpgradeLevel => _data.CurrentUpgradeIndex + 1;
            public Price? NextUpgradePrice => _data.NextUpgrade?.Price;
            public TStatValue? NextUpgradeValue => _data.NextUpgrade?.UpgradeValue;
            public bool CanAffordUpgrade => _data.CanAffordUpgrade();
            public bool IsMaxLevel => _data.IsMaxLevel();

            public void Upgrade() => _data.Upgrade();

            private void UpdateData()
            {
                // Unsubscribes through the old cached price before that is replaced, since the
                // next rung may cost a different resource. It also prevents a double subscription
                // when the resource stays the same. At the top rung the agent is left without a
                // subscription.
                StopListening();
                if (_data.IsMaxLevel()) return;
                _canAffordCached = _data.CanAffordUpgrade();
                _priceCached = NextUpgradePrice;
                var resource = _priceCached?.Resource;
                if (resource != null) resource.AmountChanged += HandleAmountChanged;
            }

            private void HandleUpgrade()
            {
                UpdateData();
                SafeCallbacks.Raise(_onUpgrade, $"Stat '{_data.Id}' agent OnUpgrade");
            }

            private void HandleAmountChanged(int amount)
            {
                // Asks the stat afresh instead of comparing the passed amount, and reports only a
                // flip. With a price of 50, going from 40 to 45 is silent, and going from 45 to 50
                // raises true.
                bool canAfford = _data.CanAffordUpgrade();
                if (canAfford == _canAffordCached) return;
                _canAffordCached = canAfford;
                SafeCallbacks.Raise(_onAffordabilityChanged, canAfford, $"Stat '{_data.Id}' OnAffordabilityChanged");
            }

            internal void Discard() => StopListening();

            private void StopListening()
            {
                // The cached price is the only record of which resource was subscribed to, so it
                // is cleared only after the handler is removed.
                var resource = _priceCached?.Resource;
                if (resource != null) resource.AmountChanged -= HandleAmountChanged;
                _priceCached = null;
            }
        }
    }
}

public class FloatStatUpgradeSystem : StatUpgradeGroup<FloatStatAsset, FloatStatUpgrade, float> { }
