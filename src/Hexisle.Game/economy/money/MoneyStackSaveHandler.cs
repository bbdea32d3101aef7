/// <summary>
/// Keeps a money pile note for note: the values of its notes in stack order. A saved pile is restored to
/// exactly those notes; the pile's starting notes are then left out, or money would grow at every load.
/// </summary>
public class MoneyStackSaveHandler : Component
{
    internal string _saveKey = "";
    internal ObjectStackBase<MoneyObject>? _moneyStack;

    private readonly Action _save;
    private bool _subscribed;
    private int[]? _saved;

    public MoneyStackSaveHandler() => _save = Save;

    protected override void OnCreate()
    {
        _moneyStack ??= GetComponent<ObjectStackBase<MoneyObject>>();
        if (string.IsNullOrEmpty(_saveKey))
        {
            TalvoLogger.Error($"MoneyStackSaveHandler on '{Name}': _saveKey is not set; the pile is not kept.", SceneObject);
            return;
        }
        if (SaveManager.TryDownload(_saveKey, out int[]? saved) && saved != null)
        {
            _saved = saved;
            var initializer = _moneyStack?.GetComponent<MoneyObjectStackInitializer>() ?? GetComponent<MoneyObjectStackInitializer>();
            if (initializer != null) initializer.Skip = true;
        }
    }

    protected override void OnStart()
    {
        if (!_subscribed)
        {
            SaveManager.OnUpload += _save;
            _subscribed = true;
        }
        Load();
    }

    public void Load()
    {
        if (_saved == null || _moneyStack == null) return;
        var pool = GlobalObjectPool<MoneyObject>.GetPool();
        if (pool == null)
        {
            TalvoLogger.Error($"MoneyStackSaveHandler on '{Name}': there is no money pool to rebuild the pile from.", SceneObject);
            return;
        }
        // Whatever the scene put there first is replaced, not added to.
        var already = _moneyStack.GetEveryObject();
        for (int i = 0; i < already.Count; i++) already[i].ReturnToPool();
        var notes = new List<MoneyObject>(_saved.Length);
        foreach (int value in _saved)
        {
            var note = pool.GetObject();
            note.Value = value;
            notes.Add(note);
        }
        _moneyStack.InitializeWithObjects(notes);
        _saved = null;
    }

    public void Save()
    {
        if (_moneyStack == null || string.IsNullOrEmpty(_saveKey)) return;
        var list = _moneyStack.GetObjectList();
        var values = new int[list.Count];
        for (int i = 0; i < values.Length; i++) values[i] = list[i].Value;
        SaveManager.Upload(_saveKey, values);
        SaveManager.SetDirty();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SaveManager.OnUpload -= _save;
        _subscribed = false;
    }
}
