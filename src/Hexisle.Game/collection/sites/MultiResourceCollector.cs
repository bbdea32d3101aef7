/*
 * Draws a build site's price out of the player's resources over time and keeps the paid amounts in
 * a saved record. Delivery points count source contacts and set ResourceSource, which restarts the
 * timers; OnUpdate then lets Collect take items through CollectAtIndex before UpdateTimers moves
 * the clocks on. Once the last amount is in, a short wait ends in OnCollectComplete, whose own
 * listener marks the record as announced, saves it and deactivates the site. Requirements, paid
 * amounts and timers share one index, the position in _resourceData, so OnCreate loads the record
 * and sizes the arrays before anything collects.
 */
using Hexisle.Platform.Authoring;
using System.Collections;
using Hexisle.Platform.Tweening;

/// <summary>
/// A build site: needs fixed amounts of several resources. While the player stands at one of its delivery
/// points it takes items of growing worth straight off the player's amounts, each resource at its own pace;
/// once everything is in it waits a second, announces completion, saves and switches itself off.
/// </summary>
public class MultiResourceCollector : Component
{
    /// <summary>One required resource.</summary>
    public sealed class ResourceToAmountMapping
    {
        public PResourceSO? Resource;
        [AllowedRange(0, 1_000_000)] public int Amount;
        /// <summary>
        /// Seconds between two items once the delay is over. At 0 the interval test always passes,
        /// so an attempt is made each frame.
        /// </summary>
        [AllowedRange(0, 60)] public float CollectInterval;
        /// <summary>
        /// Seconds the source must be present before this resource starts to flow; counted again
        /// from 0 whenever ResourceSource is assigned.
        /// </summary>
        [AllowedRange(0, 60)] public float CollectDelay;
    }

    /// <summary>The saved record: one collected amount per mapping, in mapping order.</summary>
    public sealed class ResourceCollectorSaveData
    {
        /// <summary>
        /// Matched to requirements by position alone: reordering _resourceData credits old payments
        /// to other resources.
        /// </summary>
        public int[] CollectedAmounts = [];

        /// <summary>
        /// False from the last payment until the completion has been announced. A save taken in between
        /// announces it at the next load. Records from before this member read as announced.
        /// </summary>
        public bool CollectEventInvoked = true;
    }

    public const float ItemScale = 0.65f;
    public const float LandingScale = 0.8f;
    public const float LandingScaleDuration = 0.2f;
    public const float CompletionWait = 1f;

    public string SaveSystemID = "";
    internal Transform?[] _resourceDropPoint = [];
    internal Ease _dropEase;
    internal float _resourceDropjumpPower;
    internal float _resourceDropDuration;
    internal ResourceToAmountMapping?[] _resourceData = [];
    internal ResourceCollectorSaveData? _saveData;
    /// <summary>
    /// Maps seconds of collecting to the worth of one item, before capping by what is missing and
    /// what the player has.
    /// </summary>
    internal AnimationCurve? _desiredAmountBySecondsCurve;
    // Authored on every site; completion always switches the site off at once.
    internal bool _disableOnComplete;
    internal float _disableDelay;
    /// <summary>
    /// One clock for the whole site, read by the curve; it runs while at least one entry is past
    /// its delay.
    /// </summary>
    internal float _collectingTimer;
    internal float[] _collectDelayTimer = [];
    internal float[] _collectIntervalTimer = [];
    internal MultiResourceCollectorSource? _resourceSource;
    internal string _resourceDropInWaterPlayableId = "";
    internal PlayableManager.PlayableObjectPool? _resourceDropPlayablePool;

    public BoundEvent OnCollectBegin = new();
    public BoundEvent OnCollectEnd = new();
    public BoundEvent OnCollectComplete = new();
    public BoundEvent OnCollectProgress = new();

    private int[] _requiredValues = [];
    private PResourceSO?[] _resources = [];
    private bool _subscribed;
    private bool _completing;
    private bool _announceRestoredCompletion;
    /// <summary>
    /// Number of colliders now touching delivery points, per source; a source with no contacts has
    /// no entry.
    /// </summary>
    private readonly Dictionary<MultiResourceCollectorSource, int> _sourceContacts = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<int> RequiredValues => _requiredValues;
    public IReadOnlyList<PResourceSO?> Resources => _resources;
    public IReadOnlyList<int> CollectedValues => _saveData?.CollectedAmounts ?? [];

    public MultiResourceCollectorSource? ResourceSource
    {
        get => _resourceSource;
        set
        {
            // Runs even when the same source is assigned again, so stepping into a second delivery
            // point restarts the delays and the growth of item worth.
            ResetTimers();
            _resourceSource = value;
            if (value != null) OnCollectBegin.Invoke();
            else OnCollectEnd.Invoke();
        }
    }

    /// <summary>True while the completion wait runs.</summary>
    public bool IsCompleting => _completing;

    /// <summary>Paid in full before the game ended, and about to announce its completion at this load.</summary>
    public bool IsAnnouncingRestoredCompletion => _announceRestoredCompletion;

    // ---- creation and saving

    protected override void OnCreate()
    {
        // Must come first: the IsAllCollected check below reads the record that Load puts in
        // place.
        Load();
        _resourceDropPlayablePool = PlayableManager.GetPool(_resourceDropInWaterPlayableId);
        int n = _resourceData.Length;
        _requiredValues = new int[n];
        _resources = new PResourceSO?[n];
        for (int i = 0; i < n; i++)
        {
            _requiredValues[i] = _resourceData[i]?.Amount ?? 0;
            _resources[i] = _resourceData[i]?.Resource;
            if (_resourceData[i]?.Resource == null)
                TalvoLogger.Error($"MultiResourceCollector '{Name}': requirement {i} has no resource; it can never be paid.", SceneObject);
        }
        _collectDelayTimer = new float[n];
        _collectIntervalTimer = new float[n];
        if (_desiredAmountBySecondsCurve == null && n > 0)
            TalvoLogger.Warning($"MultiResourceCollector '{Name}': _desiredAmountBySecondsCurve is not set; each item is worth 1.", SceneObject);

        // Both the normal completion and the one restored at load go through this event, so saving
        // and switching off hang on it instead of being repeated in the two routines.
        OnCollectComplete.AddListener(HandleCollectCompleted);
        SaveManager.OnUpload += Save;
        _subscribed = true;
        if (!IsAllCollected()) return;
        // A fully paid site whose completion was announced, or one with no requirements, goes dark
        // here; otherwise the flag makes OnStart run the announcement.
        if (_saveData!.CollectEventInvoked || _resourceData.Length == 0) DeactivateSelf(0f);
        else _announceRestoredCompletion = true;
    }

    protected override void OnStart()
    {
        if (_announceRestoredCompletion) StartRoutine(AnnounceRestoredCompletion());
    }

    // Paid in full, but the game ended before the completion was announced: announce it now (XP, unlocks,
    // the tile), once every object of the scene has started and listens.
    private IEnumerator AnnounceRestoredCompletion()
    {
        yield return null;
        _announceRestoredCompletion = false;
        TalvoLogger.Message($"MultiResourceCollector '{Name}': paid in full before the game ended; its completion is announced now.", SceneObject);
        OnCollectComplete.Invoke();
    }

    protected override void OnDestroy()
    {
        OnCollectComplete.RemoveListener(HandleCollectCompleted);
        if (_subscribed) SaveManager.OnUpload -= Save;
        _subscribed = false;
    }

    public virtual void Load()
    {
        int n = _resourceData.Length;
        if (string.IsNullOrEmpty(SaveSystemID))
            TalvoLogger.Error($"MultiResourceCollector '{Name}': SaveSystemID is not set; its progress is not kept.", SceneObject);
        // Without an ID the lookup is skipped, and a failed or null download also ends in a zeroed
        // record, so _saveData is never null after Load.
        if (string.IsNullOrEmpty(SaveSystemID) || !SaveManager.TryDownload(SaveSystemID, out ResourceCollectorSaveData? saved) || saved == null)
        {
            _saveData = new ResourceCollectorSaveData { CollectedAmounts = new int[n] };
            return;
        }
        var amounts = saved.CollectedAmounts ?? [];
        if (amounts.Length != n)
        {
            // The site changed after the save was made: keep what matches by position.
            TalvoLogger.Warning($"MultiResourceCollector '{Name}': the saved CollectedAmounts under \"{SaveSystemID}\" has {amounts.Length} entries for {n} requirements; {(amounts.Length < n ? "padded with zeros" : "cut")} to fit.", SceneObject);
            // With three requirements, saved [5, 3] becomes [5, 3, 0]; with two, saved [5, 3, 7]
            // becomes [5, 3]. Resize makes a new array, hence the assignment back to the record
            // below.
            Array.Resize(ref amounts, n);
        }
        saved.CollectedAmounts = amounts;
        _saveData = saved;
    }

    protected virtual void HandleCollectCompleted()
    {
        // Set before Save; the other way round, the stored record would still say unannounced and
        // the next load would announce again.
        if (_saveData != null) _saveData.CollectEventInvoked = true;
        Save();
        DeactivateSelf(0f);
    }

    /// <summary>
    /// Called when SaveManager raises OnUpload and once on completion. Taking an item only changes
    /// the record in memory.
    /// </summary>
    public virtual void Save()
    {
        if (_saveData == null || string.IsNullOrEmpty(SaveSystemID)) return;
        SaveManager.Upload(SaveSystemID, _saveData);
    }

    // ---- queries

    public int ResourcesCount => _resourceData.Length;

    /// <summary>
    /// A null mapping asks for 0 and therefore counts as paid, while a mapping with an amount but
    /// no Resource keeps the site from completing.
    /// </summary>
    public int GetIndexDesiredAmount(int i) => _resourceData[i]?.Amount ?? 0;

    public int GetIndexCollectedAmount(int i) => _saveData != null && i < _saveData.CollectedAmounts.Length ? _saveData.CollectedAmounts[i] : 0;

    /// <summary>
    /// Can be negative when the requirement was lowered after a save: 50 paid of 40 leaves -10,
    /// which IsIndexCollected still takes as paid.
    /// </summary>
    public int GetIndexRemainingAmount(int i) => GetIndexDesiredAmount(i) - GetIndexCollectedAmount(i);

    public bool IsIndexCollected(int i) => GetIndexRemainingAmount(i) <= 0;

    public bool IsAllCollected()
    {
        for (int i = 0; i < _resourceData.Length; i++)
            if (!IsIndexCollected(i)) return false;
        return true;
    }

    public int GetDesiredValueByTime()
    {
        if (_desiredAmountBySecondsCurve == null) return 1;
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. A result of 0 or less
        // makes GetObject return nothing, so no item flies.
        return (int)MathF.Round(_desiredAmountBySecondsCurve.Evaluate(_collectingTimer), MidpointRounding.ToEven);
    }

    public bool IsDelayOver(int i) => _collectDelayTimer[i] >= (_resourceData[i]?.CollectDelay ?? 0f);

    public void ResetTimers()
    {
        _collectingTimer = 0f;
        Array.Clear(_collectDelayTimer);
        Array.Clear(_collectIntervalTimer);
    }

    // ---- delivery points

    internal void AddSourceContact(MultiResourceCollectorSource source)
    {
        _sourceContacts.TryGetValue(source, out int n);
        _sourceContacts[source] = n + 1;
    }

    /// <summary>The source is cleared only when it has left every delivery point of this site.</summary>
    internal void RemoveSourceContact(MultiResourceCollectorSource source)
    {
        if (!_sourceContacts.TryGetValue(source, out int n)) return;
        if (n > 1)
        {
            // With two contacts, leaving one point brings the count to 1 and the timers run on
            // undisturbed.
            _sourceContacts[source] = n - 1;
            return;
        }
        _sourceContacts.Remove(source);
        // If another source has taken over in the meantime, the departure of this one must not
        // stop it.
        if (ReferenceEquals(_resourceSource, source)) ResourceSource = null;
    }

    // ---- collecting

    protected override void OnUpdate()
    {
        // Collecting first means the time added this frame counts from the next one. With delay
        // 0.5, interval 0.25 and frames of 0.25 s, the second frame ends the delay and fills the
        // interval, and the third takes the first item.
        Collect();
        UpdateTimers();
    }

    protected virtual void UpdateTimers()
    {
        if (_resourceSource == null) return;
        float dt = Time.DeltaTime;
        bool any = false;
        for (int i = 0; i < _resourceData.Length; i++)
        {
            _collectDelayTimer[i] += dt;
            if (!IsDelayOver(i)) continue;
            _collectIntervalTimer[i] += dt;
            // Already paid entries count too, and the shared clock below advances once per frame
            // however many entries are past their delay.
            any = true;
        }
        if (any) _collectingTimer += dt;
    }

    protected virtual void Collect()
    {
        // The IsAllCollected test also keeps the completion routine from being started again while
        // its wait runs.
        if (_resourceSource == null || IsAllCollected()) return;
        bool took = false;
        for (int i = 0; i < _resourceData.Length; i++)
            took |= CollectAtIndex(i);
        if (IsAllCollected())
        {
            // Set before the wait, so that a save made during it holds full amounts with the
            // announcement still owed.
            _saveData!.CollectEventInvoked = false;
            _completing = true;
            StartRoutine(CompleteAfterWait());
        }
        if (took) OnCollectProgress.Invoke();
    }

    private IEnumerator CompleteAfterWait()
    {
        yield return new WaitSeconds(CompletionWait);
        // Cleared before the event, so listeners already read IsCompleting as false.
        _completing = false;
        OnCollectComplete.Invoke();
    }

    protected virtual bool CollectAtIndex(int index)
    {
        var mapping = _resourceData[index];
        if (mapping == null || !IsDelayOver(index) || _collectIntervalTimer[index] < mapping.CollectInterval) return false;
        // Subtracting keeps the surplus: at interval 0.25 a timer of 0.375 goes on from 0.125. The
        // interval is spent even if no item comes of it, so an empty-handed player is tried again
        // one interval later.
        _collectIntervalTimer[index] -= mapping.CollectInterval;
        if (IsIndexCollected(index) || mapping.Resource == null || _resourceSource == null) return false;

        // With 3 missing and a curve value of 5 this asks for 3, so a draw never overpays.
        int want = Math.Min(GetIndexRemainingAmount(index), GetDesiredValueByTime());
        var item = mapping.Resource.GetObject(_resourceSource.GetPosition, want);
        if (item == null) return false;
        item.Transform.LocalScale = new Vector3(ItemScale);
        AnimateReceivedObject(item);
        // Adds what the item is really worth, which is less than asked when the player has less:
        // asked for 3 with 2 left, it adds 2. Payment counts at take-off, not on landing.
        _saveData!.CollectedAmounts[index] += item.Value;
        return true;
    }

    protected virtual void AnimateReceivedObject(PlayableResourceObject resourceObject)
    {
        var t = resourceObject.Transform;
        var drop = PickDropPoint();
        // The item keeps its place in the world but becomes local to the drop point, so the jump
        // to local zero ends exactly there.
        t.SetParent(drop, keepWorldPose: true);

        var spin = new Vector3(Rand.Range(-360f, 360f), Rand.Range(-360f, 360f), Rand.Range(-360f, 360f));
        // The inner Max keeps the upper bound from falling below 1 when a smaller jump power is
        // set.
        float power = Rand.Range(1f, MathF.Max(1f, _resourceDropjumpPower));
        t.RotateTo(spin, _resourceDropDuration).SetEase(Ease.Linear);
        t.ScaleTo(LandingScale, LandingScaleDuration).SetEase(Ease.Linear);
        t.JumpLocalTo(Vector3.Zero, power, 1, _resourceDropDuration).SetEase(_dropEase).OnComplete(() =>
        {
            // The item may have been destroyed during its flight; then there is nothing to return
            // to the pool.
            if (resourceObject.IsDestroyed) return;
            resourceObject.ReturnToPool();
            _resourceDropPlayablePool?.PlayAtPosition(t.Position);
        });
    }

    // Without drop points the items land on the site itself.
    private Transform PickDropPoint()
    {
        var points = _resourceDropPoint;
        if (points.Length > 0)
        {
            var p = points[Rand.Range(0, points.Length)];
            // A missing or destroyed pick is not drawn again; this item falls back to the site.
            if (p != null && !p.SceneObject.IsDestroyed) return p;
        }
        return Transform;
    }

    public void DeactivateSelf(float delay)
    {
        if (delay > 1f) StartRoutine(DeactivateAfter(delay));
        else SceneObject.SetActive(false);
    }

    private IEnumerator DeactivateAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        SceneObject.SetActive(false);
    }
}
