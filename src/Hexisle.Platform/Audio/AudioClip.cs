namespace Hexisle.Platform.Audio;

/// <summary>A sound held in memory: interleaved samples (-1..1), one or two channels, a sample rate.</summary>
public sealed class AudioClip : Asset
{
    private float[]? _samples;
    private Func<float[]>? _synthesize;
    private readonly Lock _gate = new();
    private Task? _preparing;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Validate(name, channels, sampleRate);
        if (samples.Length % channels != 0) throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        AssetId = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when first needed (or ahead of time by <see cref="Prepare"/>), so that
    /// start-up never waits for sounds that may not be played at all.
    /// </summary>
    public AudioClip(string name, int channels, int sampleRate, Func<float[]> synthesize)
    {
        ArgumentNullException.ThrowIfNull(synthesize);
        Validate(name, channels, sampleRate);
        AssetId = name;
        _synthesize = synthesize;
        Channels = channels;
        SampleRate = sampleRate;
    }

    private static void Validate(string name, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': a clip has one or two channels.");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': the sample rate is 8000 to 192000.");
    }

    /// <summary>Whether the samples exist yet (a lazily made clip before its first use has none).</summary>
    public bool IsMade => Volatile.Read(ref _samples) != null;

    /// <summary>Starts making the samples on a worker thread; a later read waits only for what is left.</summary>
    public void Prepare()
    {
        lock (_gate)
        {
            if (_samples != null || _preparing != null) return;
            _preparing = Task.Run(() => _ = Made);
        }
    }

    private float[] Made
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                var made = _synthesize!();
                if (made.Length % Channels != 0) throw new InvalidOperationException($"Clip '{AssetId}': {made.Length} samples do not split into {Channels} channels.");
                _synthesize = null;
                Volatile.Write(ref _samples, made);
                return made;
            }
        }
    }

    /// <summary>From 16-bit samples.</summary>
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
        : this(name, ToFloat(samples), channels, sampleRate) { }

    public string Name => AssetId;
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Made.Length / Channels;

    public float LengthSeconds => FrameCount / (float)SampleRate;

    public ReadOnlySpan<float> Samples => Made;

    internal float[] SampleArray => Made;

    /// <summary>The loudest sample's magnitude.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Made) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Whatever the audio backend keeps for this clip (a loaded sound); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public short[] ToPcm16()
    {
        var samples = Made;
        var r = new short[samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
        return r;
    }

    private static float[] ToFloat(short[] s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var r = new float[s.Length];
        for (int i = 0; i < s.Length; i++) r[i] = s[i] / 32768f;
        return r;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {LengthSeconds:0.###} s)";
}
