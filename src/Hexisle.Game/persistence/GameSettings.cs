using Hexisle.Platform.Tweening;

/// <summary>Build-wide performance settings.</summary>
public sealed class GameSettings : Asset
{
    public int TargetFps { get; internal set; } = 60;
    public int TweensCapacity { get; internal set; } = 512;
    public int SequencesCapacity { get; internal set; } = 128;

    /// <summary>The store's data-safety page for an app; the application identifier goes in its "id" parameter.</summary>
    public string DataSafetyUrl { get; internal set; } = "";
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
        // Filling the pools up front keeps tweens from allocating during play.
        if (_settings.TweensCapacity > 0 && _settings.SequencesCapacity > 0)
            Tweens.SetCapacities(_settings.TweensCapacity, _settings.SequencesCapacity);
        else
            TalvoLogger.Error($"GameSettingsInitializer: {_settings.AssetId} has tween capacities {_settings.TweensCapacity} and {_settings.SequencesCapacity}; both must be above 0. The defaults are kept.", SceneObject);
        Time.TargetFrameRate = _settings.TargetFps;
    }
}
