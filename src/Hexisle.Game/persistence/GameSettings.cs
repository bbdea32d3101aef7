/// <summary>Build-wide performance settings.</summary>
public sealed class GameSettings : Asset
{
    public int TargetFps { get; internal set; } = 60;
    public int TweensCapacity { get; internal set; } = 512;
    public int SequencesCapacity { get; internal set; } = 128;
}

/// <summary>Applies the game settings when it is created.</summary>
public sealed class GameSettingsInitializer : Component
{
    internal GameSettings? _settings;

    protected override void OnCreate()
    {
        if (_settings == null)
        {
            TalvoLogger.Error("GameSettingsInitializer: _settings is not set.", SceneObject);
            return;
        }
        // Tween capacities are applied by the tweening layer once it exists.
        Time.TargetFrameRate = _settings.TargetFps;
    }
}
