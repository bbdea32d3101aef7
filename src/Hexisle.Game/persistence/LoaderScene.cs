using SaveSystem.Internal;

/// <summary>
/// Scene 0 built in code: the kept object with the save store, the save manager and the game database
/// (and the settings database when defaults are given), and the scene picker.
/// </summary>
public sealed class LoaderScene : ISceneSource
{
    public string Name => "Loader";
    public string? DbVersionCode { get; init; } = "1";
    public bool AutoSave { get; init; }
    public float SaveIntervalSeconds { get; init; } = 1f;
    public IReadOnlyList<object?> Subsystems { get; init; } = [];
    public SettingsDefaultValuesAsset? SettingsDefaults { get; init; }
    public int StartSceneIndex { get; init; } = 1;

    public void Build(World world)
    {
        var kept = new SceneObject("SaveSystem");
        kept.AddComponent(new InternalSaveHandler { _dbVersionCode = DbVersionCode });
        kept.AddComponent(new SaveManager { _autoSave = AutoSave, _saveIntervalSeconds = SaveIntervalSeconds });
        var subsystems = new List<object?>(Subsystems);
        if (SettingsDefaults != null)
            subsystems.Add(kept.AddComponent(new SettingsDatabase { _keyToBooleanMapping = SettingsDefaults }));
        kept.AddComponent(new GameDatabase { _databaseSubsystemObjects = subsystems.ToArray() });
        world.KeepAcrossLoads(kept);

        new SceneObject("GameplaySceneLoader").AddComponent(new GameplaySceneLoader { _startSceneIndex = StartSceneIndex });
    }
}
