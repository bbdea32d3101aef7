/*
 * Drives components through creation, enabling, start, updates, disabling and destruction for one
 * world. New components are activated at once or, inside a batch, together in sorted order when
 * the outermost batch closes. Creation puts a component with per-frame steps in a pending list,
 * enabling queues its start, and RunUpdate registers the pending ones, runs starts and then
 * updates; RunLateUpdate follows with its own list. Destruction requests collect in queues until
 * FlushDestroys, which also removes dead entries from the lists. Steps may call back into this
 * class, so flags are set before a step runs and checked again after it.
 */
namespace Hexisle.Platform;

/// <summary>Runs the component steps in execution order (then creation order) and defers destruction.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pauseListeners = new();
    /// <summary>
    /// Created components wait here until the next phase begins, so the update lists do not change
    /// under a running loop when a step creates something.
    /// </summary>
    private readonly List<Component> _pendingRegister = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroy = new();
    // Each activation, batch end or pause takes a list of its own: their steps may start another one
    // (a creation step instantiating a template), which must not touch the outer list.
    private readonly Stack<List<Component>> _spareLists = new();
    /// <summary>
    /// The list that new components join while a batch is open; staging swaps in the caller's list
    /// and EndStaging puts this one back.
    /// </summary>
    private List<Component> _batch = new();
    private int _batchDepth;
    private List<Component>? _outerBatch;
    private int _outerDepth;
    private bool _anyDestroyed;

    public Lifecycle(World world) { _world = world; }

    /// <summary>
    /// Lower order comes first, then lower sequence: a component of order -10 runs before one of
    /// order 0 even if it was added later.
    /// </summary>
    public static int Compare(Component a, Component b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private static readonly Comparison<Component> ByOrder = Compare;

    public int LiveUpdaterCount => _updaters.Count;

    // ---- batches: components added inside one get their creation steps together, in order, when it closes

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("No batch is open.");
        // Only the outermost close activates anything; inner ones just lower the depth.
        if (--_batchDepth > 0) return;
        var list = RentList();
        list.AddRange(_batch);
        // The shared list is emptied and the flags are cleared before any step runs, because a
        // creation step may open and close a batch of its own.
        _batch.Clear();
        foreach (var c in list) c.InBatch = false;
        list.Sort(ByOrder);
        ActivateSorted(list);
        ReturnList(list);
    }

    private List<Component> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    public bool InBatch => _batchDepth > 0;

    /// <summary>Components added from now until <see cref="EndStaging"/> wait in the given list, as in a batch that stays open.</summary>
    public void BeginStaging(List<Component> staged)
    {
        if (_outerBatch != null) throw new InvalidOperationException("A scene is being staged already.");
        _outerBatch = _batch;
        _outerDepth = _batchDepth;
        _batch = staged;
        // A depth of 1 keeps the staged batch open: a batch begun and ended during staging goes to
        // 2 and back to 1, so it never activates the staged components.
        _batchDepth = 1;
    }

    public void EndStaging()
    {
        // The staged components keep their InBatch flag, so the lifecycle leaves them alone until
        // they are adopted and that batch closes.
        _batch = _outerBatch!;
        _batchDepth = _outerDepth;
        _outerBatch = null;
    }

    /// <summary>Puts staged components into the open batch, in the order they were added.</summary>
    public void AdoptIntoBatch(List<Component> staged)
    {
        if (_batchDepth == 0) throw new InvalidOperationException("No batch is open.");
        foreach (var c in staged)
            if (!c.IsDestroyed) _batch.Add(c);
    }

    /// <summary>
    /// Grows whenever the shape of the world may have changed: an object switched on or off, moved to another
    /// parent or destroyed, a component added, enabled, disabled or destroyed. What is worked out from the
    /// hierarchy (the UI layout) is kept while it stays.
    /// </summary>
    public int StructureVersion;

    // ---- activation

    public void ComponentAdded(Component c)
    {
        StructureVersion++;
        if (_batchDepth > 0) { c.InBatch = true; _batch.Add(c); return; }
        // On an inactive object nothing runs yet; creation comes when the object is first
        // activated.
        if (!c.SceneObject.ActiveInHierarchy) return;
        Create(c);
        // The creation step may have disabled or destroyed the component, switched its object off,
        // or already caused it to be enabled, so everything is checked anew.
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && !c.Live) Enable(c);
    }

    public void HierarchyActiveChanged(SceneObject obj, bool active)
    {
        var list = RentList();
        Collect(obj, list);
        if (active)
        {
            list.Sort(ByOrder);
            ActivateSorted(list);
        }
        else
        {
            // Collect lists parents before children, so walking backwards disables children first.
            // Live is read at each turn because an earlier step may have disabled a later entry.
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].Live) Disable(list[i]);
        }
        ReturnList(list);
    }

    private void ActivateSorted(List<Component> list)
    {
        // Each component is created and enabled before the next one is created, so a creation step
        // can find earlier components already enabled but later ones not yet created. The checks
        // are repeated because those steps may change any entry still to come.
        foreach (var c in list)
        {
            if (c.IsDestroyed || c.InBatch || !c.SceneObject.ActiveInHierarchy) continue;
            if (!c.Created) Create(c);
            if (c.Enabled && !c.Live && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
        }
    }

    private static void Collect(SceneObject obj, List<Component> into)
    {
        // Children switched off themselves are skipped with their whole subtree, since a change
        // further up does not alter their state. The starting object is taken without that check.
        foreach (var c in obj.Components) if (!c.IsDestroyed && !c.InBatch) into.Add(c);
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveSelf) Collect(child.SceneObject, into);
    }

    public void EnabledChanged(Component c)
    {
        // While the component is batched or its object inactive, the new value is just kept;
        // activation reads it later.
        if (c.InBatch || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.Created) Create(c);
            if (!c.Live && c.Enabled) Enable(c);
        }
        else if (c.Live) Disable(c);
    }

    private void Create(Component c)
    {
        // Set before the step, so an activation triggered from inside OnCreate does not create the
        // component a second time.
        c.Created = true;
        if (c.Kind.HasUpdate || c.Kind.HasLateUpdate || c.Kind.HasPause) _pendingRegister.Add(c);
        Guard(c, static x => x.OnCreate(), "creation");
    }

    private void Enable(Component c)
    {
        StructureVersion++;
        c.Live = true;
        // Start runs once in a lifetime, so enabling again after it queues nothing.
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        Guard(c, static x => x.OnEnable(), "enabling");
    }

    private void Disable(Component c)
    {
        StructureVersion++;
        c.Live = false;
        c.StopAllRoutines();
        Guard(c, static x => x.OnDisable(), "disabling");
    }

    private static void Guard(Component c, Action<Component> step, string what)
    {
        // A failing step is logged and the caller goes on, so one component cannot stop the rest.
        // Flags set beforehand stay: a component whose OnCreate throws still counts as created and
        // can be enabled.
        try { step(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{what}", c.SceneObjectOrNull); }
    }

    // ---- per-frame phases

    public void RunStarts()
    {
        // A start step may enable further components; they land in the emptied queue and are
        // started by another round of this loop, in the same call.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(ByOrder);
            foreach (var c in _startBatch)
            {
                // Cleared before the checks, so a component skipped here because it was disabled
                // can queue again when it is next enabled.
                c.StartQueued = false;
                if (c.Started || !c.Live || c.IsDestroyed) continue;
                c.Started = true;
                Guard(c, static x => x.OnStart(), "start");
            }
        }
        _startBatch.Clear();
    }

    private void RegisterPending()
    {
        if (_pendingRegister.Count == 0) return;
        foreach (var c in _pendingRegister)
        {
            if (c.IsDestroyed) continue;
            if (c.Kind.HasUpdate) Insert(_updaters, c);
            if (c.Kind.HasLateUpdate) Insert(_lateUpdaters, c);
            if (c.Kind.HasPause) Insert(_pauseListeners, c);
        }
        _pendingRegister.Clear();
    }

    private static void Insert(List<Component> list, Component c)
    {
        int n = list.Count;
        // Newcomers often sort last and are appended without a search.
        if (n == 0 || Compare(list[n - 1], c) < 0) { list.Add(c); return; }
        int i = list.BinarySearch(c, Comparer<Component>.Create(ByOrder));
        // A negative search result is the complement of the insertion point: for orders 0 and 10,
        // inserting 5 yields -2, and ~(-2) puts it at index 1.
        list.Insert(i < 0 ? ~i : i, c);
    }

    public void RunUpdate()
    {
        // Registration precedes the starts, so a component created by a start step misses this
        // update loop; it is registered by the next phase that runs.
        RegisterPending();
        RunStarts();
        var list = _updaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // A component enabled during this loop has not started yet and is passed over until
            // RunStarts has reached it.
            if (!c.Live || !c.Started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.update", c.SceneObjectOrNull); }
        }
    }

    public void RunLateUpdate()
    {
        RegisterPending();
        var list = _lateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.late update", c.SceneObjectOrNull); }
        }
    }

    public void RaisePause(bool paused)
    {
        RegisterPending();
        var list = RentList();
        // The copy keeps the loop valid if a step raises another pause, which could register new
        // listeners. Unlike the updates, this does not wait for the start step.
        list.AddRange(_pauseListeners);
        foreach (var c in list)
        {
            if (!c.Live) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.pause", c.SceneObjectOrNull); }
        }
        ReturnList(list);
    }

    // ---- destruction

    public void RequestDestroy(SceneObject obj)
    {
        // The flag lets an object into the queue once, however many times its destruction is
        // requested.
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void RequestDestroy(Component c)
    {
        if (c.DestroyPending) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    public void RequestDestroyAfter(SceneObject obj, float seconds)
    {
        if (seconds <= 0f) { RequestDestroy(obj); return; }
        // Due time and check use the same clock: asked for at 10 with 2.5 seconds, the object goes
        // in the first flush at 12.5 or later.
        _delayedDestroy.Add((obj, _world.Clock.TimeD + seconds));
    }

    /// <summary>End of frame: the destructions asked for this frame take effect.</summary>
    public void FlushDestroys()
    {
        // Walks backwards because RemoveAt shifts the entries behind the removed one.
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At <= _world.Clock.TimeD)
            {
                RequestDestroy(_delayedDestroy[i].Obj);
                _delayedDestroy.RemoveAt(i);
            }
        }
        // Disabling and destruction steps may request more destructions, so this repeats until
        // both queues are empty. Each queue is copied and cleared first so that such requests do
        // not disturb the loop.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var cs = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in cs) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var os = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in os) DestroyNow(o);
            }
        }
        if (_anyDestroyed) Compact();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live) Disable(c);
        // A component that was never created gets no destruction step.
        if (c.Created) Guard(c, static x => x.OnDestroy(), "destruction");
        // Disabling stopped the routines already; this catches those started by the disabling or
        // destruction step. Destroyed is set afterwards, so during its own steps the component
        // does not yet report itself as destroyed.
        c.StopAllRoutines();
        c.Destroyed = true;
        c.SceneObject.RemoveComponent(c);
        StructureVersion++;
        _anyDestroyed = true;
    }

    /// <summary>
    /// Takes the whole subtree, inactive and batched parts included, in three passes: disable from
    /// last to first, run destruction steps parents first, then mark everything destroyed. No
    /// component is marked until all steps have run, so they can still reach one another. Only the
    /// top object is detached from its parent.
    /// </summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<Component>();
        var objs = new List<SceneObject>();
        CollectAll(obj, all, objs);
        for (int i = all.Count - 1; i >= 0; i--) if (all[i].Live) Disable(all[i]);
        foreach (var c in all) if (c.Created && !c.Destroyed) Guard(c, static x => x.OnDestroy(), "destruction");
        foreach (var c in all) { c.StopAllRoutines(); c.Destroyed = true; }
        foreach (var o in objs) o.IsDestroyed = true;
        obj.Transform.DetachFromParentForDestroy();
        StructureVersion++;
        _anyDestroyed = true;
    }

    private static void CollectAll(SceneObject obj, List<Component> into, List<SceneObject> objs)
    {
        objs.Add(obj);
        into.AddRange(obj.Components);
        foreach (var child in obj.Transform.Children) CollectAll(child.SceneObject, into, objs);
    }

    private void Compact()
    {
        // Lists are trimmed here rather than at the moment of destruction, so DestroyNow called
        // from an update step leaves the running loop's indices intact; dead entries are not Live
        // and are skipped meanwhile. RemoveAll preserves the order that Insert needs.
        _anyDestroyed = false;
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _pauseListeners.RemoveAll(static c => c.IsDestroyed);
        _world.CompactRoots();
    }
}
