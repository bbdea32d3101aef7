using Hexisle.Platform.Tweening;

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
