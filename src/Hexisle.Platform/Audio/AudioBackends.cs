namespace Hexisle.Platform.Audio;

/// <summary>
/// What turns voices into sound. A voice is one playing of a clip with its own gain (0..1 and up),
/// pitch (playback rate, 1 = as recorded) and pan (-1 left .. 1 right).
/// </summary>
public interface IAudioBackend
{
    /// <summary>Short name for logs.</summary>
    string Name { get; }

    /// <summary>Starts a voice; returns its handle, or -1 when it cannot play.</summary>
    int CreateVoice(AudioClip clip, bool loop, float gain, float pitch, float pan);

    void SetGain(int voice, float gain);
    void SetPitch(int voice, float pitch);
    void SetPan(int voice, float pan);
    bool IsPlaying(int voice);

    /// <summary>Stops the voice and frees what it held.</summary>
    void DestroyVoice(int voice);

    /// <summary>Once a frame, with real seconds.</summary>
    void Update(float realDeltaSeconds);

    /// <summary>Frees everything (the device is closing).</summary>
    void Shutdown();
}

/// <summary>A backend without a device: voices run their length in real time and make no sound.</summary>
public class SilentAudioBackend : IAudioBackend
{
    protected sealed class VirtualVoice
    {
        public int Id;
        public AudioClip Clip = null!;
        public bool Loop;
        public float Gain, Pitch, Pan;
        public double Position;
        public bool Playing = true;
    }

    private readonly Dictionary<int, VirtualVoice> _voices = new();
    private readonly Stack<VirtualVoice> _free = new();
    private int _next = 1;

    public virtual string Name => "silent";

    protected IReadOnlyDictionary<int, VirtualVoice> Voices => _voices;

    public virtual int CreateVoice(AudioClip clip, bool loop, float gain, float pitch, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Ended voices are reused: sounds play every few frames.
        var v = _free.TryPop(out var free) ? free : new VirtualVoice();
        v.Id = _next++; v.Clip = clip; v.Loop = loop; v.Gain = gain; v.Pitch = pitch; v.Pan = pan; v.Position = 0; v.Playing = true;
        _voices.Add(v.Id, v);
        return v.Id;
    }

    public virtual void SetGain(int voice, float gain) { if (_voices.TryGetValue(voice, out var v)) v.Gain = gain; }
    public virtual void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch; }
    public virtual void SetPan(int voice, float pan) { if (_voices.TryGetValue(voice, out var v)) v.Pan = pan; }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing;
    public virtual void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Playing = false;
        _free.Push(v);
    }

    public void Update(float realDeltaSeconds)
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.Loop) continue;
            v.Position += realDeltaSeconds * v.Pitch;
            if (v.Position >= v.Clip.LengthSeconds) v.Playing = false;
        }
    }

    public void Shutdown()
    {
        foreach (var v in _voices.Values) v.Playing = false;
        _voices.Clear();
    }
}

/// <summary>One start of a voice as the recording backend saw it.</summary>
public readonly record struct RecordedPlay(int Voice, string ClipName, float Gain, float Pitch, float Pan, bool Loop);

/// <summary>The silent backend that also keeps every start and the live state of every voice; for tests.</summary>
public sealed class RecordingAudioBackend : SilentAudioBackend
{
    private readonly List<RecordedPlay> _plays = new();

    public override string Name => "recording";

    /// <summary>Every voice started, with the gain, pitch and pan it started with.</summary>
    public IReadOnlyList<RecordedPlay> Plays => _plays;

    public override int CreateVoice(AudioClip clip, bool loop, float gain, float pitch, float pan)
    {
        int id = base.CreateVoice(clip, loop, gain, pitch, pan);
        _plays.Add(new RecordedPlay(id, clip.Name, gain, pitch, pan, loop));
        return id;
    }

    /// <summary>The current state of a voice (also after it ended, until destroyed).</summary>
    public RecordedPlay? Current(int voice)
        => Voices.TryGetValue(voice, out var v) ? new RecordedPlay(v.Id, v.Clip.Name, v.Gain, v.Pitch, v.Pan, v.Loop) : null;

    public int LiveVoiceCount => Voices.Count;

    public void Clear() => _plays.Clear();
}
