/// <summary>Build-wide performance settings.</summary>
public sealed class GameSettings : Asset
{
    public int TargetFps { get; internal set; } = 60;
    public int TweensCapacity { get; internal set; } = 512;
    public int SequencesCapacity { get; internal set; } = 128;

    /// <summary>The store's data-safety page for an app; the application identifier goes in its "id" parameter.</summary>
    public string DataSafetyUrl { get; internal set; } = "";
}
