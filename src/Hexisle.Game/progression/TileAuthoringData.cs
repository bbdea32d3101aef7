/// <summary>How the level-building tools label the hex grid; nothing reads it in play.</summary>
public sealed class GridEditorSettings : Asset
{
    public Asset? Font;
    public Vector4 FontColor = Vector4.One;
    public float FontSize = 12f;
}

/// <summary>Names a building container for the level-building tools; nothing reads it in play.</summary>
public class BuildingContainerConfigHelper : Component
{
    internal string _buildingName = "Default Building Name";
}
