using System.Numerics;

namespace Hexisle.Platform.Audio;

public enum RolloffMode
{
    /// <summary>Full level up to the minimum distance, then falling as min / distance; silent beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Full level at the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>No change with distance.</summary>
    None,
}

/// <summary>
/// Plays clips from a place in the world. <see cref="Play"/> starts the source's own voice (stopping its
/// previous one), which follows the source's volume, pitch and position while it plays. Each
/// <see cref="PlayOneShot"/> is a voice of its own that keeps the volume, pitch and position of the moment it
/// started, so a later play never changes one still sounding. All voices follow the mixer.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _playOnStart;
    private bool _mute;
    private float _spatialBlend;
    private float _minDistance = 5f;
    private float _maxDistance = 60f;
    private RolloffMode _rolloff = RolloffMode.Logarithmic;
    private string _outputGroup = "SFX";
    private AudioMixerGroup? _group;

    public AudioClip? Clip { get => _clip; set => _clip = value; }
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback rate, 0.05 to 4.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f); }

    public bool Loop { get => _loop; set => _loop = value; }
    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>0 = heard the same everywhere (2D), 1 = fully placed in the world (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0.01f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0.02f, value); }
    public RolloffMode Rolloff { get => _rolloff; set => _rolloff = value; }

    /// <summary>The mixer group; when not set, the group named by <see cref="OutputGroupName"/> in the world's mixer.</summary>
    public AudioMixerGroup? OutputGroup { get => _group; set => _group = value; }

    /// <summary>Name of the group in the world's mixer ("SFX" by default; "BGM" for music).</summary>
    public string OutputGroupName { get => _outputGroup; set => _outputGroup = value ?? ""; }

    /// <summary>Whether any voice of this source is sounding.</summary>
    public bool IsPlaying => System.IsPlaying(this);

    private AudioSystem System => SceneObject.World.GetSystem<AudioSystem>();

    public void Play()
    {
        if (_clip == null) { Log.Warning($"AudioSource '{Name}' has no clip to play.", SceneObject); return; }
        if (!IsActiveAndEnabled) return;
        System.StartMain(this, _clip);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) { Log.Warning($"AudioSource '{Name}' was given no clip to play.", SceneObject); return; }
        if (!IsActiveAndEnabled) return;
        System.StartOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops every voice of this source.</summary>
    public void Stop() { if (SceneObjectOrNull != null) System.StopAll(this); }

    internal Vector3 WorldPosition => Transform.Position;

    protected internal override void OnStart()
    {
        if (_playOnStart && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
