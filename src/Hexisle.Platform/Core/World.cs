namespace Hexisle.Platform;

/// <summary>
/// Everything one run of the game holds: objects, the frame loop, time, random numbers, scenes and the
/// systems (tweens, physics, cameras) that plug into the frame. One world is current at a time.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;
    private static World? s_current;

    private readonly List<SceneObject> _roots = new();
    // Replaced, never changed in place: a system made during a phase (the first tween, started from a
    // trigger callback) must not break the loop that is running it.
    private WorldSystem[] _systems = [];
    private readonly Dictionary<Type, WorldSystem> _systemsByType = new();
    private readonly Dictionary<int, ISceneSource> _scenes = new();
    private long _sequence;
    private int? _pendingScene;
    private bool _disposed;

    public World(int seed = 0)
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Random = new Rng(seed);
        MakeCurrent();
    }

    /// <summary>The world that the class-level facades (time, random, scenes, tweens) act on.</summary>
    public static World Current => t_current ?? s_current ?? throw new InvalidOperationException("No world is running.");
    public static World? CurrentOrNull => t_current ?? s_current;

    public void MakeCurrent() { s_current = this; t_current = this; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    public Clock Clock { get; } = new();
    public Rng Random { get; }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? ApplicationPaused;
    public bool IsPaused { get; private set; }

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";
    internal int? SceneBeingBuilt { get; private set; }
    public int RootCount => _roots.Count;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public int RoutinesRunning => Routines.Count;

    /// <summary>Scene objects alive in the world, every child included (walks the whole tree: not for every frame).</summary>
    public int CountSceneObjects()
    {
        int n = 0;
        foreach (var r in _roots)
            if (!r.IsDestroyed) n += CountTree(r.Transform);
        return n;

        static int CountTree(Transform t)
        {
            int count = 1;
            for (int i = 0; i < t.ChildCount; i++) count += CountTree(t.GetChild(i));
            return count;
        }
    }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal long NextSequence() => ++_sequence;

    // While a staged scene is being made, its new roots gather there instead.
    private List<SceneObject>? _stagingRoots;

    internal void AddRoot(SceneObject o) => (_stagingRoots ?? _roots).Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        if (!_roots.Remove(o)) _stagingRoots?.Remove(o);
    }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void CompactRoots() => _roots.RemoveAll(static r => r.IsDestroyed);

    // ---- systems

    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : WorldSystem
        => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(WorldSystem system)
    {
        if (_systemsByType.ContainsKey(system.GetType())) throw new InvalidOperationException($"{system.GetType().Name} is already running.");
        system.World = this;
        _systemsByType[system.GetType()] = system;
        var next = new List<WorldSystem>(_systems) { system };
        next.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
        _systems = next.ToArray();
        system.Attached();
    }

    // ---- the frame

    /// <summary>Runs one frame's work up to drawing: input, starts, updates, routines, tweens, physics, late updates, cameras.</summary>
    public void Step(float realDeltaSeconds)
    {
        MakeCurrent();
        Clock.Advance(realDeltaSeconds);
        foreach (var s in _systems) s.EarlyUpdate();
        Lifecycle.RunUpdate();
        Routines.Tick();
        foreach (var s in _systems) s.AfterUpdate();
        foreach (var s in _systems) s.PhysicsStep();
        Lifecycle.RunLateUpdate();
        foreach (var s in _systems) s.AfterLateUpdate();
    }

    /// <summary>Ends the frame: deferred destructions, then a requested scene load.</summary>
    public void EndFrame()
    {
        Lifecycle.FlushDestroys();
        foreach (var s in _systems) s.EndOfFrame();
        Routines.Compact();
        if (_pendingScene is int index)
        {
            _pendingScene = null;
            // Asked again for the scene already being made (a caller that asks every frame until it comes): keep going.
            if (_staged?.Index == index) ContinueStagedLoad();
            else if (SceneBuildSliceMs > 0 && _scenes[index] is ISlicedSceneSource sliced) StartStagedLoad(index, sliced);
            else LoadSceneNow(index);
        }
        else if (_staged != null) ContinueStagedLoad();
    }

    public void Frame(float realDeltaSeconds)
    {
        Step(realDeltaSeconds);
        EndFrame();
    }

    public void StepSeconds(float seconds, float step = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) Frame(step);
    }

    /// <summary>The game asked to close (a menu's quit); hosts end their loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void RaiseApplicationPaused(bool paused)
    {
        MakeCurrent();
        IsPaused = paused;
        Lifecycle.RaisePause(paused);
        ApplicationPaused?.Invoke(paused);
    }

    // ---- batches

    /// <summary>Defers the creation steps of everything added until the batch ends, then runs them in execution order.</summary>
    public BatchScope Batch() { Lifecycle.BeginBatch(); return new BatchScope(this); }

    public readonly struct BatchScope : IDisposable
    {
        private readonly World _w;
        internal BatchScope(World w) { _w = w; }
        public void Dispose() => _w.Lifecycle.EndBatch();
    }

    // ---- scenes

    public void RegisterScene(int buildIndex, ISceneSource source) => _scenes[buildIndex] = source;
    public bool HasScene(int buildIndex) => _scenes.ContainsKey(buildIndex);
    public int SceneCount => _scenes.Count;

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index.");
        _pendingScene = buildIndex;
    }

    /// <summary>Unloads every object not kept across loads and builds the scene at once.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!_scenes.TryGetValue(buildIndex, out var source))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index.");
        MakeCurrent();
        AbandonStagedLoad();
        foreach (var r in _roots.ToArray())
            if (!r.IsPersistent) Lifecycle.DestroyNow(r);
        Lifecycle.FlushDestroys();
        foreach (var s in _systems) s.SceneUnloaded();
        ActiveSceneIndex = buildIndex;
        ActiveSceneName = source.Name;
        SceneBeingBuilt = buildIndex;
        try
        {
            using (Batch()) source.Build(this);
        }
        finally { SceneBeingBuilt = null; }
    }

    // ---- scenes built over several frames

    private StagedScene? _staged;

    /// <summary>
    /// When above 0, a scene asked for with <see cref="LoadScene"/> is made over several frames, about this many
    /// milliseconds of each frame's end, while the current scene keeps running and drawing; then, at the end of
    /// a frame, the current scene is unloaded and the new one switched in, its creation steps all run at once in
    /// the usual order. A window host sets it so no frame stalls on a big scene; headless runs and tests build at
    /// once (0), so a load takes exactly one frame there.
    /// </summary>
    public double SceneBuildSliceMs { get; set; }

    /// <summary>The scene being made over several frames (not yet switched in), or -1.</summary>
    public int SceneBeingStaged => _staged?.Index ?? -1;

    /// <summary>The root objects made so far for the scene being staged: not in the world yet, nothing of them has run.</summary>
    public IReadOnlyList<SceneObject> StagedRoots => _staged != null ? _staged.Roots : [];

    /// <summary>
    /// Work a host does before a staged scene is switched in (uploads, caches the first frames would otherwise
    /// wait for): each call does a small piece and returns true when nothing is left. Called in the staging
    /// frames' time slices once the scene's objects are made, in the order added; all are asked again for
    /// every staged load.
    /// </summary>
    public List<Func<World, bool>> StagedLoadPreparations { get; } = new();

    private long _sliceStart;
    private bool _sliceYielded;

    /// <summary>How much of this frame's slice the staged load has used so far.</summary>
    public double StagingSliceUsedMs => System.Diagnostics.Stopwatch.GetElapsedTime(_sliceStart).TotalMilliseconds;

    /// <summary>Ends this frame's slice after the running preparation: one that wants a slice to itself asks again next frame.</summary>
    public void YieldStagingSlice() => _sliceYielded = true;

    private sealed class StagedScene(int index, string name, ISceneBuild build)
    {
        public readonly int Index = index;
        public readonly string Name = name;
        public readonly ISceneBuild Build = build;
        public readonly List<SceneObject> Roots = new();
        public readonly List<Component> Components = new();
        public bool Made;
        public int Preparation;
        public bool Ready;
    }

    private void StartStagedLoad(int index, ISlicedSceneSource source)
    {
        AbandonStagedLoad();
        _staged = new StagedScene(index, source.Name, source.BeginBuild(this));
        ContinueStagedLoad();
    }

    private void ContinueStagedLoad()
    {
        var staged = _staged!;
        if (staged.Ready)
        {
            SwitchToStaged(staged);
            return;
        }
        _sliceStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _sliceYielded = false;
        bool TimeLeft() => !_sliceYielded && StagingSliceUsedMs < SceneBuildSliceMs;
        MakeCurrent();
        if (!staged.Made)
        {
            // Objects made now go to the staged scene: no root of the world, no creation step yet.
            SceneBeingBuilt = staged.Index;
            _stagingRoots = staged.Roots;
            Lifecycle.BeginStaging(staged.Components);
            try
            {
                do { staged.Made = !staged.Build.MakeNext(); }
                while (!staged.Made && TimeLeft());
            }
            finally
            {
                Lifecycle.EndStaging();
                _stagingRoots = null;
                SceneBeingBuilt = null;
            }
        }
        if (staged.Made)
        {
            var steps = StagedLoadPreparations;
            while (staged.Preparation < steps.Count && TimeLeft())
                if (steps[staged.Preparation](this)) staged.Preparation++;
            // The switch gets a frame of its own: the creation steps are the biggest single piece left.
            staged.Ready = staged.Preparation >= steps.Count;
        }
    }

    private void SwitchToStaged(StagedScene staged)
    {
        _staged = null;
        MakeCurrent();
        foreach (var r in _roots.ToArray())
            if (!r.IsPersistent) Lifecycle.DestroyNow(r);
        Lifecycle.FlushDestroys();
        foreach (var s in _systems) s.SceneUnloaded();
        ActiveSceneIndex = staged.Index;
        ActiveSceneName = staged.Name;
        SceneBeingBuilt = staged.Index;
        try
        {
            using (Batch())
            {
                foreach (var r in staged.Roots)
                    if (!r.IsDestroyed && r.Transform.Parent == null) _roots.Add(r);
                Lifecycle.AdoptIntoBatch(staged.Components);
                staged.Build.Finish();
            }
        }
        finally { SceneBeingBuilt = null; }
    }

    private void AbandonStagedLoad()
    {
        if (_staged is not { } staged) return;
        _staged = null;
        foreach (var c in staged.Components) c.InBatch = false;
        foreach (var r in staged.Roots) Lifecycle.DestroyNow(r);
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.IsPersistent = true;
    }

    // ---- finding

    /// <summary>Every component of a kind, in authoring order (depth first through each root).</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
            if (!r.IsDestroyed) r.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(l, includeInactive);
        return l;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var t = r.Transform.Find(name);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MakeCurrent();
        AbandonStagedLoad();
        foreach (var r in _roots.ToArray()) Lifecycle.DestroyNow(r);
        Lifecycle.FlushDestroys();
        foreach (var s in _systems) s.Detached();
        if (s_current == this) s_current = null;
        if (t_current == this) t_current = null;
    }
}

/// <summary>A piece of the engine that runs at fixed points of every frame.</summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Priority => 0;

    protected internal virtual void Attached() { }
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void AfterUpdate() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void SceneUnloaded() { }
    protected internal virtual void Detached() { }
}

/// <summary>Builds the objects of one scene into the world.</summary>
public interface ISceneSource
{
    string Name { get; }
    void Build(World world);
}

/// <summary>A scene that can be made a piece at a time (see <see cref="World.SceneBuildSliceMs"/>).</summary>
public interface ISlicedSceneSource : ISceneSource
{
    /// <summary>Starts making the scene's objects; nothing is made until the first <see cref="ISceneBuild.MakeNext"/>.</summary>
    ISceneBuild BeginBuild(World world);
}

/// <summary>One scene being made in pieces.</summary>
public interface ISceneBuild
{
    /// <summary>Makes the next piece (a root object with its children); false when every piece is made.</summary>
    bool MakeNext();

    /// <summary>Finishes the objects (references between them) once they are in the world, inside its creation batch.</summary>
    void Finish();
}

/// <summary>A scene built by code (tests, generated levels).</summary>
public sealed class CodeScene : ISceneSource
{
    private readonly Action<World> _build;
    public CodeScene(string name, Action<World> build) { Name = name; _build = build; }
    public string Name { get; }
    public void Build(World world) => _build(world);
}
