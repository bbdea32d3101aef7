/*
 * Starts a game run with sound settings, two audio sources and an audio manager wired together,
 * with recording backends in place of real sound and vibration. The constructor installs the
 * haptics backend; Start must run before Host, the sources, Manager or Mixer are read. Tests then
 * play sounds and inspect Voices and Haptics, or ask Parameter and Live for the current mixer and
 * voice values.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Haptics;

namespace Hexisle.Game.Tests.Presentation;

/// <summary>
/// A run with the three sound settings in the settings database and a gameplay scene holding the two shared
/// sources and the audio manager; voices and vibrations are recorded.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// The same constants name the defaults and fill the manager's key fields, so both sides agree
    /// on each setting.
    /// </summary>
    public const string SfxKey = "SoundEnabled";
    public const string MusicKey = "MusicEnabled";
    public const string VibrationKey = "VibrationEnabled";

    public SaveFixture Save { get; } = new();
    public RecordingAudioBackend Voices { get; } = new();
    public RecordingHapticsBackend Haptics { get; } = new();
    public LogCapture Logs => Save.Logs;
    public HeadlessHost Host => Save.Host!;
    public AudioSource Source2D { get; private set; } = null!;
    public AudioSource Source3D { get; private set; } = null!;
    public AudioManager Manager { get; private set; } = null!;
    public AudioMixer Mixer => Manager._audioMixer!;

    public AudioFixture()
    {
        // The haptics backend is global, so Dispose resets it; otherwise later tests would still
        // vibrate into this recorder.
        HapticFeedback.Backend = Haptics;
        HapticsManager.ForgetSupport();
    }

    /// <summary>Starts a run whose settings have the given defaults; <paramref name="configure"/> edits the manager before it is added.</summary>
    public AudioManager Start(AudioClipDatabase? db, bool sfx = true, bool music = true, bool vibration = true, Action<AudioManager>? configure = null)
    {
        var defaults = new SettingsDefaultValuesAsset
        {
            AssetId = "settings",
            Booleans = [new(SfxKey, sfx), new(MusicKey, music), new(VibrationKey, vibration)],
        };
        Save.Start(new LoaderScene { SettingsDefaults = defaults }, w =>
        {
            var audio = w.GetSystem<AudioSystem>();
            audio.Backend = Voices;
            audio.SetListener(Vector3.Zero, Quaternion.Identity);
            Source2D = new SceneObject("Audio2D").AddComponent<AudioSource>();
            Source3D = new SceneObject("Audio3D").AddComponent<AudioSource>();
            // Full spatial blend makes position decide the pan, while no rolloff keeps gain
            // independent of distance, so tests can compare gains exactly.
            Source3D.SpatialBlend = 1f;
            Source3D.Rolloff = RolloffMode.None;
            var manager = new AudioManager
            {
                _database = db,
                _audioSource2D = Source2D,
                _audioSource3D = Source3D,
                _sfxDatabaseKey = SfxKey,
                _musicDatabaseKey = MusicKey,
                _vibrationDatabaseKey = VibrationKey,
            };
            // Runs before AddComponent, so an edit such as an authored mixer is in place when the
            // manager comes alive.
            configure?.Invoke(manager);
            Manager = new SceneObject("AudioManager").AddComponent(manager);
        });
        return Manager;
    }

    public static AudioClipDatabase Db(params AudioClipEntry[] entries) => new() { AssetId = "sounds", _entries = entries };

    public static AudioClipEntry Entry(string key, string clipId = "pop", float volume = 1f, float pitch = 1f, bool spatial = false,
        HapticsManager.HapticType haptic = HapticsManager.HapticType.None)
        => new(key, clipId, volume, pitch, spatial, haptic);

    /// <summary>
    /// Returns the parameter in decibels, where the tests expect 0 for full and -80 for silent, and
    /// fails the test if the mixer does not know the name.
    /// </summary>
    public float Parameter(string name)
    {
        Assert.True(Mixer.GetFloat(name, out float db), $"the mixer has no parameter {name}");
        return db;
    }

    /// <summary>
    /// Looks the voice up again by its id, so changes made after the play started can be seen;
    /// throws once the backend no longer has it.
    /// </summary>
    public RecordedPlay Live(RecordedPlay start) => Voices.Current(start.Voice) ?? throw new InvalidOperationException("the voice is gone");

    public void Dispose()
    {
        Save.Dispose();
        HapticFeedback.Reset();
        HapticsManager.ForgetSupport();
    }
}
