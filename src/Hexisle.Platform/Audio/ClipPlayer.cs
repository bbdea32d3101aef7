using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Audio;

/// <summary>
/// Plays one of the made-at-start-up sounds by name ("pop", "coin", "chop", ...) when told to, so level data can
/// bind a button's click to a sound. Uses the object's <see cref="AudioSource"/>, adding one when there is none.
/// </summary>
public sealed class ClipPlayer : Component
{
    private static readonly string[] s_names =
        [ClipSynth.ChopName, ClipSynth.PopName, ClipSynth.CoinName, ClipSynth.BuildCompleteName, ClipSynth.LevelUpName, ClipSynth.FootstepName];

    // Each clip makes its samples when first played (or prepared), so a player coming into a scene costs nothing.
    private static readonly Lazy<Dictionary<string, AudioClip>> s_clips = new(static () =>
    {
        var all = ClipSynth.CreateAll();
        return s_names.ToDictionary(n => n, n => all[n], StringComparer.Ordinal);
    });

    internal string _clipName = ClipSynth.PopName;
    internal float _volume = 1f;

    private AudioSource? _source;

    public string ClipName => _clipName;

    /// <summary>The sound for a name (its samples made on first play); null for a name no sound has.</summary>
    public static AudioClip? FindClip(string? name)
        => name != null && s_clips.Value.TryGetValue(name, out var clip) ? clip : null;

    /// <summary>Starts making every player sound on worker threads (a run that plays sound, ahead of the first play).</summary>
    public static void PrepareClips()
    {
        foreach (var clip in s_clips.Value.Values) clip.Prepare();
    }

    protected internal override void OnCreate()
    {
        if (FindClip(_clipName) == null)
            Log.Error($"ClipPlayer on '{Name}': no sound is called '{_clipName}' (sounds: {string.Join(", ", s_names)}).", SceneObject);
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
