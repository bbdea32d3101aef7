using Hexisle.Platform.Authoring;
/// <summary>One effect kind: its id, its template and the sizes of its pool.</summary>
public struct PlayablePooledObjectEntry
{
    public string Key;

    /// <summary>The template; its root carries a <see cref="PlayablePooledObject"/>.</summary>
    public Template? Value;

    [AllowedRange(0, 10_000)] public int StartSize;
    [AllowedRange(0, 100_000)] public int MaxSize;

    // Sizes left out of level data keep a small pool rather than none.
    public PlayablePooledObjectEntry() : this("", null) { }

    public PlayablePooledObjectEntry(string key, Template? value, int startSize = 10, int maxSize = 100)
    {
        Key = key;
        Value = value;
        StartSize = startSize;
        MaxSize = maxSize;
    }
}

/// <summary>The effects of the game by id.</summary>
public sealed class PlayablePooledObjectDatabase : Asset
{
    internal PlayablePooledObjectEntry[] _entries = [];

    public PlayablePooledObjectEntry[] Entries => _entries;
}
