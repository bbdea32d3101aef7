/// <summary>The unlockables of a scene: ids, default flags and dependency expressions, in authoring order.</summary>
public sealed class UnlockableDatabase : Asset
{
    internal UnlockableDataObject?[] _unlockables = [];

    public IReadOnlyList<UnlockableDataObject?> Unlockables => _unlockables;

    /// <summary>One unlockable. Its dependencies hold when any one group holds.</summary>
    public sealed class UnlockableDataObject
    {
        public string Id = "";
        public bool UnlockedByDefault;
        public UnlockableDataObjectIdsArray?[] Dependencies = [];
    }

    /// <summary>One group of a dependency expression: holds when every id in it is unlocked.</summary>
    public sealed class UnlockableDataObjectIdsArray
    {
        public string?[] UnlockableIds = [];
    }
}
