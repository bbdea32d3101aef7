using Hexisle.Platform.Authoring;
/// <summary>The experience resource and the cumulative XP threshold and unlocks of every level.</summary>
public sealed class XPLevelData : Asset
{
    internal Resource? _xpResource;
    [NonDecreasing(nameof(LevelData.XpThreshold))] internal LevelData[] _levels = [];

    public Resource? XpResource => _xpResource;
    public IReadOnlyList<LevelData> Levels => _levels;

    public struct LevelData
    {
        /// <summary>Total XP at which this level is reached.</summary>
        [AllowedRange(0, int.MaxValue)] public int XpThreshold;
        /// <summary>Unlocked on reaching this level; may be empty or absent.</summary>
        public string[]? UnlockableIds;
    }
}
