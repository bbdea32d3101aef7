using Hexisle.Platform.Authoring;

/// <summary>Effects of one id are made as children of a transform (a canvas for labels, say).</summary>
public struct PlayableIdToDefaultParent
{
    public string PlayableId;
    public Transform? DefaultParent;

    public PlayableIdToDefaultParent(string playableId, Transform? defaultParent)
    {
        PlayableId = playableId;
        DefaultParent = defaultParent;
    }
}

/// <summary>
/// Makes one pool per effect id of its database on creation and hands out pools and effects by id. It is set
/// up ahead of ordinary components so that they look their pools up in their own creation step.
/// </summary>
[ExecutionOrder(-210)]
public sealed class PlayableManager : Singleton<PlayableManager>, IPoolOwner
{
    internal PlayablePooledObjectDatabase? _objectPoolDatabase;
    internal List<PlayableIdToDefaultParent> _defaultParentList = new();
    internal readonly Dictionary<string, ObjectPool<PlayablePooledObject>> _objectPools = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, PlayableObjectPool> _publicObjectPools = new(StringComparer.Ordinal);

    public static PlayableManager? Instance => CurrentInstance;

    public void CountPools(List<PoolCount> into)
    {
        foreach (var (key, p) in _objectPools) into.Add(new PoolCount(key, p.CountActive, p.CountInactive, p.MaxSize));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        _objectPools.Clear();
        _publicObjectPools.Clear();
        var db = _objectPoolDatabase;
        if (db == null)
        {
            TalvoLogger.Error("PlayableManager: _objectPoolDatabase is not set; no effect can be played.", SceneObject);
            return;
        }
        foreach (var entry in db.Entries)
        {
            if (string.IsNullOrEmpty(entry.Key))
            {
                TalvoLogger.Error("PlayableManager: an entry of " + db.AssetId + " has no key and is skipped.", SceneObject);
                continue;
            }
            if (_publicObjectPools.ContainsKey(entry.Key))
            {
                TalvoLogger.Error("PlayableManager: effect id [" + entry.Key + "] is listed twice in " + db.AssetId + "; the first one is kept.", SceneObject);
                continue;
            }
            if (entry.Value == null)
            {
                TalvoLogger.Error("PlayableManager: effect id [" + entry.Key + "] has no template in " + db.AssetId + " and is skipped.", SceneObject);
                continue;
            }
            var pool = new PlayableObjectPool(entry.Key, entry.Value, FindDefaultParent(entry.Key), entry.StartSize, entry.MaxSize);
            _objectPools.Add(entry.Key, pool._objectPool);
            _publicObjectPools.Add(entry.Key, pool);
        }
    }

    private Transform? FindDefaultParent(string key)
    {
        foreach (var p in _defaultParentList)
            if (string.Equals(p.PlayableId, key, StringComparison.Ordinal)) return p.DefaultParent;
        return null;
    }

    /// <summary>
    /// The pool of an effect id, or null. An empty id means "no effect" and is not reported; an id the
    /// database lacks is a level mistake and is logged.
    /// </summary>
    public static PlayableObjectPool? GetPool(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var manager = CurrentInstance;
        if (manager == null)
        {
            TalvoLogger.Error("PlayableManager: there is no playable manager; effect id [" + key + "] has no pool.");
            return null;
        }
        if (manager._publicObjectPools.TryGetValue(key, out var pool)) return pool;
        TalvoLogger.Error("PlayableManager: effect id [" + key + "] was not found in the database.", manager.SceneObject);
        return null;
    }

    /// <summary>An effect taken from the pool of <paramref name="key"/>, or null when there is no such pool.</summary>
    public static PlayablePooledObject? GetPlayable(string? key) => GetPool(key)?.GetObject();

    public static void PlayAtPosition(string? key, Vector3 position)
    {
        if (string.IsNullOrEmpty(key))
        {
            TalvoLogger.Error("PlayableManager: an effect was asked for with no id; nothing is played.");
            return;
        }
        GetPool(key)?.PlayAtPosition(position);
    }

    /// <summary>The pool of one effect id, as callers get it.</summary>
    public sealed class PlayableObjectPool
    {
        internal readonly ObjectPool<PlayablePooledObject> _objectPool;
        private readonly Template _template;
        private readonly Transform? _defaultParent;
        private Type? _pooledKind;
        private bool _holdSpawn;
        private bool _broken;

        internal PlayableObjectPool(string key, Template template, Transform? defaultParent, int startSize, int maxSize)
        {
            Key = key;
            _template = template;
            _defaultParent = defaultParent;
            int max = Math.Max(0, maxSize);
            _objectPool = new ObjectPool<PlayablePooledObject>(Create, OnGet, static o => o.Despawn(), OnDestroy, Math.Clamp(startSize, 0, max), max);
        }

        public string Key { get; }

        /// <summary>The kind of effect this pool makes, once it has made one.</summary>
        public Type? PooledKind => _pooledKind;

        public int CountAll => _objectPool.CountAll;
        public int CountActive => _objectPool.CountActive;
        public int CountInactive => _objectPool.CountInactive;

        /// <summary>An effect from the pool (made when none is idle); null only when the template cannot make one.</summary>
        public PlayablePooledObject? GetObject()
        {
            if (_broken) return null;
            try
            {
                return _objectPool.Get();
            }
            catch (BadTemplateException)
            {
                return null;
            }
        }

        /// <summary>
        /// An effect of kind <typeparamref name="TPlayable"/>, or null when this pool makes another kind. The
        /// kind is checked before anything is spawned, so a refused request leaves nothing out of the pool.
        /// </summary>
        public TPlayable? GetObject<TPlayable>() where TPlayable : PlayablePooledObject
        {
            if (_broken) return null;
            if (_pooledKind != null)
            {
                if (typeof(TPlayable).IsAssignableFrom(_pooledKind)) return (TPlayable?)GetObject();
                RefuseKind(typeof(TPlayable));
                return null;
            }
            // Nothing made yet: make one without spawning it to learn the kind.
            PlayablePooledObject? probe;
            _holdSpawn = true;
            try { probe = _objectPool.Get(); }
            catch (BadTemplateException) { return null; }
            finally { _holdSpawn = false; }
            if (probe is TPlayable typed)
            {
                typed.Spawn();
                return typed;
            }
            _objectPool.Release(probe);
            RefuseKind(typeof(TPlayable));
            return null;
        }

        public void PlayAtPosition(Vector3 position)
        {
            var effect = GetObject();
            if (effect == null) return;
            effect.Transform.Position = position;
            effect.Play();
        }

        public void Play(Action<PlayablePooledObject>? beforePlay)
        {
            var effect = GetObject();
            if (effect == null) return;
            beforePlay?.Invoke(effect);
            effect.Play();
        }

        private void RefuseKind(Type asked)
            => TalvoLogger.Error("PlayableManager: effect id [" + Key + "] makes " + _pooledKind?.Name + " effects, not " + asked.Name + "; nothing is taken.");

        private PlayablePooledObject Create()
        {
            var parent = _defaultParent != null && !_defaultParent.SceneObject.IsDestroyed ? _defaultParent : null;
            var obj = _template.Instantiate(parent);
            var effect = obj.GetComponent<PlayablePooledObject>();
            if (effect == null)
            {
                SceneObject.Destroy(obj);
                _broken = true;
                TalvoLogger.Error("PlayableManager: the template " + _template.AssetId + " of effect id [" + Key + "] has no playable effect on its root; the id plays nothing.");
                throw new BadTemplateException();
            }
            effect.SetPool(_objectPool);
            effect.Create();
            _pooledKind ??= effect.GetType();
            return effect;
        }

        private void OnGet(PlayablePooledObject effect)
        {
            if (!_holdSpawn) effect.Spawn();
        }

        private static void OnDestroy(PlayablePooledObject effect)
        {
            effect.Destroy();
            SceneObject.Destroy(effect.SceneObject);
        }

        // Carries a template mistake (already logged) out of the pool's make step.
        private sealed class BadTemplateException : Exception
        {
            public BadTemplateException() : base("The effect template has no playable on its root.") { }
        }
    }
}
