namespace Hexisle.Platform.Audio;

/// <summary>A sound held in memory: interleaved samples (-1..1), one or two channels, a sample rate.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': a clip has one or two channels.");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': the sample rate is 8000 to 192000.");
        if (samples.Length % channels != 0) throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        AssetId = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>From 16-bit samples.</summary>
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
        : this(name, ToFloat(samples), channels, sampleRate) { }

    public string Name => AssetId;
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    public float LengthSeconds => FrameCount / (float)SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The loudest sample's magnitude.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in _samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Whatever the audio backend keeps for this clip (a loaded sound); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public short[] ToPcm16()
    {
        var r = new short[_samples.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (short)Math.Clamp((int)MathF.Round(_samples[i] * 32767f), -32768, 32767);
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
