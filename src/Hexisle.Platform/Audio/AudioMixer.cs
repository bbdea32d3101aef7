namespace Hexisle.Platform.Audio;

/// <summary>A bus of the mixer: its volume in decibels scales every voice routed to it and to its sub-groups.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>-80 dB and below is silence; 0 dB is full level.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>The linear factor of this group and all above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DbToGain(x.VolumeDb);
            return g;
        }
    }

    public override string ToString() => $"{Name} ({VolumeDb:0.#} dB)";
}

/// <summary>
/// Groups of voices with volumes, and named float parameters bound to group volumes.
/// A new mixer has the groups "Master", "SFX" and "BGM" (under Master) and exposes "SFX" and "BGM".
/// </summary>
public sealed class AudioMixer : Asset
{
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        AssetId = "Mixer";
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master.Name, Master);
        Expose("SFX", AddGroup("SFX"));
        Expose("BGM", AddGroup("BGM"));
    }

    public AudioMixerGroup Master { get; }

    /// <summary>Grows with every volume change, so that playing voices are re-levelled.</summary>
    public int Version { get; private set; }

    public IEnumerable<AudioMixerGroup> Groups => _groups.Values;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_groups.ContainsKey(name)) throw new InvalidOperationException($"The mixer already has a group '{name}'.");
        if (parent != null && parent.Mixer != this) throw new ArgumentException($"Group '{parent.Name}' belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(name, g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Binds a parameter name to a group's volume.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false for an unknown name.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var g)) return false;
        if (float.IsNaN(valueDb)) valueDb = SilenceDb;
        g.VolumeDb = Math.Clamp(valueDb, SilenceDb, MaxDb);
        Version++;
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var g)) { valueDb = g.VolumeDb; return true; }
        valueDb = 0f;
        return false;
    }

    public void SetGroupVolume(AudioMixerGroup group, float valueDb)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.VolumeDb = Math.Clamp(float.IsNaN(valueDb) ? SilenceDb : valueDb, SilenceDb, MaxDb);
        Version++;
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => gain <= 1e-4f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));
}
