/// <summary>
/// Reads the current quest as a player would: prefers what it asks for (the droppers of the resource it
/// wants, the site it names), presses the HUD button it is about, and claims it from the HUD once done.
/// </summary>
public sealed class QuestAutopilotGoals : Component, IAutopilotGoalSource
{
    /// <summary>A player reads the panel before pressing claim.</summary>
    internal float _claimDelay = 0.75f;
    /// <summary>
    /// Seconds between presses of a quest's button; it is pressed again at this pace for as long as
    /// the quest stays unfinished.
    /// </summary>
    internal float _pressInterval = 1.5f;
    /// <summary>Level with items lying about, below paying a site.</summary>
    internal int _preferredPriority = 1;
    internal float _rescanSeconds = 1f;

    private readonly List<ResourceDropper> _droppers = new();
    private readonly List<Tile> _tiles = new();
    private readonly List<Unlocker> _unlockers = new();
    /// <summary>
    /// Keyed by the inner goal's identity, so the same wrapper is handed out for a dropper each
    /// time instead of a new one per call.
    /// </summary>
    private readonly Dictionary<IAutopilotGoal, PreferredGoal> _preferred = new(ReferenceEqualityComparer.Instance);
    private UI_QuestDisplay? _display;
    private TileSiteAutopilotGoals? _sites;
    private DropperAutopilotGoals? _dropperGoals;
    private AutopilotDriver? _driver;
    private float _nextScan = float.NegativeInfinity;
    /// <summary>
    /// NaN stands for "not claimable at the last look"; any other value is the time the current
    /// claimable spell was first seen.
    /// </summary>
    private float _claimableSince = float.NaN;
    private float _nextPress;

    /// <summary>Quests this bot has claimed.</summary>
    public int Claims { get; private set; }

    protected override void OnUpdate()
    {
        float now = Time.Now;
        if (now >= _nextScan)
        {
            _nextScan = now + _rescanSeconds;
            Rescan();
        }
        var quest = QuestSystem.Instance?.CurrentQuest;
        // Set before the holding check below, so the preferred tile stays current even while the
        // bot presses nothing. A finished or missing quest clears it.
        if (_sites != null) _sites.PreferredTile = quest != null && !quest.IsCompleted() ? TileFor(SiteOf(quest)) : null;
        // A bot at a new player's pace presses nothing while it reads or looks round.
        if (_driver is { IsHolding: true }) return;
        TryClaim(now);
        if (quest is Quest_ClickUIButton { Button: { } button } && !quest.IsCompleted() && now >= _nextPress && !AttentionCamera.HasAttention)
        {
            _nextPress = now + _pressInterval;
            button.Click();
        }
    }

    /// <summary>
    /// Offers nothing until a rescan has found the sibling dropper goals, since those decide which
    /// tools can strike and supply the goals wrapped here.
    /// </summary>
    public void CollectGoals(List<IAutopilotGoal> goals)
    {
        var quest = QuestSystem.Instance?.CurrentQuest;
        if (quest == null || quest.IsCompleted() || _dropperGoals == null) return;
        var wanted = WantedResource(quest);
        if (wanted == null) return;
        foreach (var d in _droppers)
        {
            // The list can be as old as the last rescan, so destroyed droppers are skipped here.
            // One without a drop type compares as null and never matches.
            if (d.IsDestroyed || d._dropResourceType?.Resource != wanted || !_dropperGoals.CanStrike(d.ToolNeeded)) continue;
            var inner = _dropperGoals.GoalFor(d);
            if (!_preferred.TryGetValue(inner, out var goal)) _preferred[inner] = goal = new PreferredGoal(inner, this);
            goals.Add(goal);
        }
    }

    /// <summary>
    /// Claims only after the button has stayed claimable for the whole delay: first seen at 10.0
    /// with a delay of 0.75, it is clicked on the first update from 10.75 on. Any interruption
    /// starts the wait again.
    /// </summary>
    private void TryClaim(float now)
    {
        var button = _display?.ClaimButton;
        if (_display == null || !_display.IsClaimable || button == null || !button.IsActiveAndEnabled)
        {
            _claimableSince = float.NaN;
            return;
        }
        if (float.IsNaN(_claimableSince)) _claimableSince = now;
        if (now - _claimableSince < _claimDelay) return;
        _claimableSince = float.NaN;
        // Comparing the count around the click makes Claims grow only when the click really led to
        // a claim.
        int before = QuestSystem.ClaimedCount;
        button.Click();
        if (QuestSystem.ClaimedCount > before) Claims++;
    }

    /// <summary>The resource worth gathering for the quest: the one it counts, or the one its site lacks most.</summary>
    private Resource? WantedResource(QuestBase quest)
    {
        if (quest is Quest_CollectOrConsumeResource { QuestType: Quest_CollectOrConsumeResource.ResourceQuestType.Collect } collect)
            return collect.Resource;
        var site = SiteOf(quest);
        if (site == null || site.IsDestroyed || site.IsAllCollected()) return null;
        Resource? lacking = null;
        int most = 0;
        for (int i = 0; i < site.ResourcesCount; i++)
        {
            var r = site.Resources[i];
            if (r == null) continue;
            // A remaining amount of 30 with an Amount of 10 gives 20 missing, which beats another
            // resource missing 15. Ties keep the earlier index, and a resource already covered
            // (zero or less) is never chosen, so the result is null when nothing is short.
            int missing = site.GetIndexRemainingAmount(i) - r.Amount;
            if (missing > most)
            {
                most = missing;
                lacking = r;
            }
        }
        return lacking;
    }

    private MultiResourceCollector? SiteOf(QuestBase quest)
    {
        switch (quest)
        {
            case Quest_UnlockHex hex:
                return hex.Collector;
            case Quest_UnlockObject unlock:
                // Takes the first live unlocker with the quest's id that sits under a collector; a
                // match without one is passed over and the search goes on.
                foreach (var u in _unlockers)
                    if (!u.IsDestroyed && u._unlockableId == unlock.UnlockableId && u.GetComponentInParent<MultiResourceCollector>() is { } site)
                        return site;
                return null;
            default:
                return null;
        }
    }

    private Tile? TileFor(MultiResourceCollector? site)
    {
        if (site == null) return null;
        foreach (var t in _tiles)
            if (!t.IsDestroyed && ReferenceEquals(t.MultiResourceCollector, site)) return t;
        return null;
    }

    private void Rescan()
    {
        var world = SceneObject.World;
        // Searched for again only once the display is missing or destroyed; inactive ones count,
        // so a hidden panel is found too.
        if (_display == null || _display.IsDestroyed) _display = world.FindFirst<UI_QuestDisplay>(includeInactive: true);
        _sites ??= GetComponent<TileSiteAutopilotGoals>();
        _dropperGoals ??= GetComponent<DropperAutopilotGoals>();
        _driver ??= GetComponent<AutopilotDriver>();
        _droppers.Clear();
        world.FindAll(_droppers);
        _tiles.Clear();
        world.FindAll(_tiles, includeInactive: true);
        _unlockers.Clear();
        world.FindAll(_unlockers, includeInactive: true);
    }

    private sealed class PreferredGoal(IAutopilotGoal inner, QuestAutopilotGoals owner) : IAutopilotGoal
    {
        public bool IsAvailable => inner.IsAvailable;
        public Vector3 Position => inner.Position;
        public float ArriveRadius => inner.ArriveRadius;
        public bool KeepStanding => inner.KeepStanding;
        /// <summary>
        /// Read from the owner on each call, so a changed preferred priority also reaches wrappers
        /// already made; the rest passes through to the inner goal.
        /// </summary>
        public int Priority => owner._preferredPriority;
        public override string ToString() => $"quest's {inner}";
    }
}
