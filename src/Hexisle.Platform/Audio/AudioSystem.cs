/*
 * Keeps the list of live voices and turns source settings, mixer gain and listener position into
 * the gain, pan and pitch sent to the audio backend. The start methods rent a Voice, fill it and
 * pass it to Start, which makes room, computes the first level and creates the backend voice.
 * After that, AfterLateUpdate advances the backend and calls Sync, which drops ended voices and
 * sends only values that changed. _voices stays in start order, oldest first, and eviction relies
 * on that. A Voice is either in that list or in the free stack, and its Handle means something
 * only to the backend that created it.
 */
using System.Numerics;

namespace Hexisle.Platform.Audio;

/// <summary>
/// The world's voices: starts them on the backend, and once a frame (after the cameras) re-levels them for
/// the mixer, the sources' settings and the listener's place.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private sealed class Voice
    {
        public int Handle;
        public AudioClip Clip = null!;
        public AudioSource? Source;
        /// <summary>
        /// Marks the voice begun by StartMain. Sync keeps copying the source's settings into it,
        /// and it is evicted only when no one-shot is left.
        /// </summary>
        public bool Main;
        public bool Loop;
        /// <summary>
        /// Volume already includes the one-shot scale, so it can reach 4, unlike
        /// AudioSource.Volume, which stops at 1.
        /// </summary>
        public float Volume, Pitch, SpatialBlend, MinDistance, MaxDistance;
        public RolloffMode Rolloff;
        public bool Mute;
        public Vector3 Position;
        public AudioMixerGroup? Group;
        /// <summary>
        /// The values last handed to the backend. Sync compares against them to avoid repeating
        /// calls that change nothing.
        /// </summary>
        public float SentGain, SentPitch, SentPan;
    }

    private readonly List<Voice> _voices = new();
    // Voices are reused: a game plays a sound every few frames and each would otherwise be garbage.
    private readonly Stack<Voice> _freeVoices = new();

    /// <summary>
    /// Fields are reset when a voice is taken from the stack, not when it is returned. A field
    /// added to Voice must be reset here too, or it carries over from an earlier sound.
    /// </summary>
    private Voice RentVoice()
    {
        if (!_freeVoices.TryPop(out var v)) return new Voice();
        v.Handle = 0; v.Clip = null!; v.Source = null; v.Main = false; v.Loop = false;
        v.Volume = v.Pitch = v.SpatialBlend = v.MinDistance = v.MaxDistance = 0f;
        v.Rolloff = default; v.Mute = false; v.Position = default; v.Group = null;
        v.SentGain = v.SentPitch = v.SentPan = 0f;
        return v;
    }
    private IAudioBackend _backend = new SilentAudioBackend();
    private AudioMixer _mixer = new();
    /// <summary>
    /// Mixer versions start at 0 and grow, so -1 matches none of them and makes the next Sync
    /// re-level every voice.
    /// </summary>
    private int _mixerVersion = -1;

    /// <summary>After the cameras, so the listener is where the view is.</summary>
    public override int Priority => 1000;

    public static AudioSystem Current => World.Current.GetSystem<AudioSystem>();

    /// <summary>Where voices go; silent until a device backend is set. Setting it stops every voice.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _backend) return;
            // Handles belong to the old backend, so its voices must be destroyed before the field
            // is replaced.
            StopEverything();
            _backend = value;
        }
    }

    /// <summary>The mixer whose groups sources find by name.</summary>
    public AudioMixer Mixer { get => _mixer; set { _mixer = value ?? new AudioMixer(); _mixerVersion = -1; } }

    /// <summary>Most voices at once; the oldest one-shot gives way to a new one.</summary>
    public int MaxVoices { get; set; } = 32;

    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Read each frame when set; otherwise the last <see cref="SetListener"/> holds.</summary>
    public Func<(Vector3 Position, Quaternion Rotation)>? ListenerProvider { get; set; }

    /// <summary>
    /// Includes voices that have ended since the last Sync, as they stay listed until it removes
    /// them.
    /// </summary>
    public int VoiceCount => _voices.Count;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        ListenerPosition = position;
        ListenerRotation = rotation;
    }

    /// <summary>A fire-and-forget 3D one-shot at a place, on the given group (SFX by default).</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, AudioMixerGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Source stays null, so no AudioSource can stop or change this voice; it ends by itself,
        // by eviction or when everything is stopped.
        var v = RentVoice();
        v.Clip = clip; v.Volume = Math.Clamp(volume, 0f, 1f); v.Pitch = 1f; v.SpatialBlend = 1f; v.MinDistance = 5f; v.MaxDistance = 60f;
        v.Rolloff = RolloffMode.Logarithmic; v.Position = position; v.Group = group ?? _mixer.FindGroup("SFX") ?? _mixer.Master;
        Start(v);
    }

    internal void StartMain(AudioSource s, AudioClip clip)
    {
        // Runs backwards because Remove shifts the later entries down. One-shots of the same
        // source are left sounding.
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == s && _voices[i].Main) Remove(i);
        var v = RentVoice();
        // Loop is handed over only here and at voice creation; CopyFrom leaves it out, so changing
        // it on the source affects the next Play.
        v.Clip = clip; v.Source = s; v.Main = true; v.Loop = s.Loop;
        CopyFrom(v, s, 1f);
        Start(v);
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        var v = RentVoice();
        v.Clip = clip; v.Source = s;
        // NaN is replaced first because Math.Clamp would let it through. A source volume of 0.5
        // with a scale of 3 gives a voice volume of 1.5.
        CopyFrom(v, s, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 4f));
        Start(v);
    }

    internal bool IsPlaying(AudioSource s)
    {
        // The backend is asked as well, because an ended voice remains in the list until the next
        // Sync.
        foreach (var v in _voices) if (v.Source == s && _backend.IsPlaying(v.Handle)) return true;
        return false;
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == s) Remove(i);
    }

    private void CopyFrom(Voice v, AudioSource s, float volumeScale)
    {
        v.Volume = s.Volume * volumeScale;
        v.Pitch = s.Pitch;
        v.Mute = s.Mute;
        v.SpatialBlend = s.SpatialBlend;
        v.MinDistance = s.MinDistance;
        v.MaxDistance = s.MaxDistance;
        v.Rolloff = s.Rolloff;
        v.Position = s.WorldPosition;
        // The source's own group wins, then the named one, then Master, so an unknown name still
        // gives a voice that follows the mixer.
        v.Group = s.OutputGroup ?? _mixer.FindGroup(s.OutputGroupName) ?? _mixer.Master;
    }

    private void Start(Voice v)
    {
        // The listener is refreshed before levelling so that the first samples already have the
        // right gain and pan.
        ReadListener();
        if (_voices.Count >= MaxVoices)
        {
            // The list is in start order, so the first non-main entry is the oldest one-shot. With
            // only main voices, the oldest of those goes.
            int oldest = _voices.FindIndex(x => !x.Main);
            if (oldest < 0) oldest = 0;
            Remove(oldest);
        }
        var (gain, pan) = Level(v);
        v.SentGain = gain;
        v.SentPan = pan;
        v.SentPitch = v.Pitch;
        v.Handle = _backend.CreateVoice(v.Clip, v.Loop, gain, v.Pitch, pan);
        // A negative handle means the backend made no voice; the record goes back to the stack and
        // the sound is dropped.
        if (v.Handle >= 0) _voices.Add(v);
        else _freeVoices.Push(v);
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _backend.DestroyVoice(v.Handle);
        _voices.RemoveAt(index);
        _freeVoices.Push(v);
    }

    private void ReadListener()
    {
        if (ListenerProvider == null) return;
        var (p, r) = ListenerProvider();
        SetListener(p, r);
    }

    /// <summary>Gain and pan of a voice for the current mixer and listener.</summary>
    private (float Gain, float Pan) Level(Voice v)
    {
        float gain = v.Mute ? 0f : v.Volume * (v.Group?.Gain ?? 1f);
        float pan = 0f;
        if (v.SpatialBlend > 0f)
        {
            Vector3 d = v.Position - ListenerPosition;
            float dist = d.Length();
            float att = Attenuation(v.Rolloff, dist, v.MinDistance, v.MaxDistance);
            // Blends between no attenuation and the full amount: att 0.25 at blend 0.5 gives 1 +
            // (0.25 - 1) * 0.5 = 0.625.
            gain *= 1f + (att - 1f) * v.SpatialBlend;
            // At almost zero distance there is no direction to normalise, so the pan stays
            // centred.
            if (dist > 1e-3f)
            {
                Vector3 right = Vector3.Transform(Vector3.UnitX, ListenerRotation);
                // The cosine of the angle to the listener's right: 1 is fully right, -1 fully
                // left, 0 straight ahead or behind.
                pan = Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * v.SpatialBlend;
            }
        }
        return (gain, pan);
    }

    public static float Attenuation(RolloffMode mode, float distance, float min, float max)
    {
        // Makes an inverted range a hard edge at min. In the linear case both early returns then
        // cover each distance, so max - min is never a zero divisor.
        if (max < min) max = min;
        switch (mode)
        {
            case RolloffMode.None: return 1f;
            case RolloffMode.Linear:
                if (distance <= min) return 1f;
                if (distance >= max) return 0f;
                return 1f - (distance - min) / (max - min);
            default:
                if (distance <= min) return 1f;
                if (distance > max) return 0f;
                // With min 5 and max 60, distance 20 gives 0.25 and distance 60 about 0.083; just
                // beyond 60 the level drops straight to 0.
                return min / distance;
        }
    }

    /// <summary>Re-levels every voice and drops those that ended. Runs after the cameras; a desktop layer may call it again after moving the listener.</summary>
    public void Sync()
    {
        ReadListener();
        bool mixerChanged = _mixer.Version != _mixerVersion;
        _mixerVersion = _mixer.Version;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!_backend.IsPlaying(v.Handle)) { Remove(i); continue; }
            // A main voice whose source is destroyed keeps the settings copied last.
            if (v.Main && v.Source != null && !v.Source.IsDestroyed) CopyFrom(v, v.Source, 1f);
            // A 2D one-shot depends on nothing but the mixer, so it can be skipped while that is
            // unchanged.
            if (!mixerChanged && v.SpatialBlend <= 0f && !v.Main) continue;
            var (gain, pan) = Level(v);
            if (gain != v.SentGain) { _backend.SetGain(v.Handle, gain); v.SentGain = gain; }
            if (pan != v.SentPan) { _backend.SetPan(v.Handle, pan); v.SentPan = pan; }
            if (v.Pitch != v.SentPitch) { _backend.SetPitch(v.Handle, v.Pitch); v.SentPitch = v.Pitch; }
        }
    }

    protected internal override void AfterLateUpdate()
    {
        // The backend advances first, so voices that end in this step are dropped by the Sync that
        // follows. Unscaled time keeps sound independent of the game's time scale.
        _backend.Update(World.Clock.UnscaledDeltaTime);
        Sync();
    }

    private void StopEverything()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Remove(i);
    }

    protected internal override void Detached() => StopEverything();
}
