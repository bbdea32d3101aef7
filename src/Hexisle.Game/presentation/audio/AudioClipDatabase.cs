using Hexisle.Platform.Audio;

/// <summary>One sound by id: its clip, default level and pitch, where it plays and the vibration that goes with it.</summary>
public struct AudioClipEntry
{
    public string Key;
    public AudioClip? Clip;
    public float DefaultVolume = 1f;
    public float DefaultPitch = 1f;
    public bool IsSpatial;
    public HapticsManager.HapticType HapticType = HapticsManager.HapticType.None;

    /// <summary>
    /// Level data names a clip made at start-up ("chop", "pop", "coin", "build", "levelup", "step", "music"),
    /// since no sound files ship. Used when <see cref="Clip"/> is not set.
    /// </summary>
    public string? ClipId;

    public AudioClipEntry() { Key = ""; }

    public AudioClipEntry(string key, string clipId, float defaultVolume = 1f, float defaultPitch = 1f, bool isSpatial = false,
        HapticsManager.HapticType hapticType = HapticsManager.HapticType.None)
    {
        Key = key;
        ClipId = clipId;
        DefaultVolume = defaultVolume;
        DefaultPitch = defaultPitch;
        IsSpatial = isSpatial;
        HapticType = hapticType;
    }
}

/// <summary>The game's sounds by id.</summary>
public sealed class AudioClipDatabase : Asset
{
    internal AudioClipEntry[] _entries = [];

    public AudioClipEntry[] Entries => _entries;

    private static readonly Dictionary<string, string> ShortClipIds = new(StringComparer.Ordinal)
    {
        ["build"] = ClipSynth.BuildCompleteName,
        ["levelup"] = ClipSynth.LevelUpName,
        ["step"] = ClipSynth.FootstepName,
        ["music"] = ClipSynth.MusicLoopName,
    };

    private static readonly Lock SynthGate = new();
    private static IReadOnlyDictionary<string, AudioClip>? s_synthesized;

    /// <summary>Starts making every sound on worker threads, for a run that will play them.</summary>
    public static void PrepareSynthesizedClips()
    {
        foreach (var clip in Synthesized.Values) clip.Prepare();
    }

    // The set costs nothing to make: each clip makes its samples when first played or prepared.
    private static IReadOnlyDictionary<string, AudioClip> Synthesized
    {
        get { lock (SynthGate) return s_synthesized ??= ClipSynth.CreateAll(); }
    }

    /// <summary>
    /// The made-at-start-up clip for an id (a short id or the clip's own name), or null for an unknown id.
    /// Each clip's samples are made once per run, when first played.
    /// </summary>
    public static AudioClip? FindSynthesizedClip(string? clipId)
    {
        if (string.IsNullOrEmpty(clipId)) return null;
        string name = ShortClipIds.GetValueOrDefault(clipId, clipId);
        return Synthesized.GetValueOrDefault(name);
    }
}
