using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Audio;

/// <summary>
/// Plays one of the made-at-start-up sounds by name ("pop", "coin", "chop", ...) when told to, so level data can
/// bind a button's click to a sound. Uses the object's <see cref="AudioSource"/>, adding one when there is none.
/// </summary>
public sealed class ClipPlayer : Component
{
    private static readonly Dictionary<string, Func<int, AudioClip>> s_makers = new(StringComparer.Ordinal)
    {
        [ClipSynth.ChopName] = static r => ClipSynth.Chop(r),
        [ClipSynth.PopName] = static r => ClipSynth.Pop(r),
        [ClipSynth.CoinName] = static r => ClipSynth.Coin(r),
        [ClipSynth.BuildCompleteName] = static r => ClipSynth.BuildComplete(r),
        [ClipSynth.LevelUpName] = static r => ClipSynth.LevelUp(r),
        [ClipSynth.FootstepName] = static r => ClipSynth.Footstep(r),
    };

    private static readonly Dictionary<string, AudioClip> s_made = new(StringComparer.Ordinal);
    private static readonly Lock s_gate = new();

    internal string _clipName = ClipSynth.PopName;
    internal float _volume = 1f;

    private AudioSource? _source;

    public string ClipName => _clipName;

    /// <summary>The sound for a name, made on first use; null for a name no sound has.</summary>
    public static AudioClip? FindClip(string? name)
    {
        if (name == null || !s_makers.TryGetValue(name, out var make)) return null;
        lock (s_gate)
        {
            if (!s_made.TryGetValue(name, out var clip)) s_made[name] = clip = make(ClipSynth.DefaultSampleRate);
            return clip;
        }
    }

    protected internal override void OnCreate()
    {
        if (FindClip(_clipName) == null)
            Log.Error($"ClipPlayer on '{Name}': no sound is called '{_clipName}' (sounds: {string.Join(", ", s_makers.Keys)}).", SceneObject);
    }

    [Bindable]
    public void Play()
    {
        var clip = FindClip(_clipName);
        if (clip == null || !IsActiveAndEnabled) return;
        _source ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.PlayOneShot(clip, _volume);
    }
}
