/*
 * Turns a sound id into a one-shot on a shared source, together with a vibration. OnCreate settles
 * the mixer and builds an AudioClipPlayer for each usable database entry, and the static play
 * methods look ids up among them. OnEnable subscribes to the three boolean settings and applies
 * their present values, and OnDisable unsubscribes. The sound settings take effect through mixer
 * parameters, the vibration setting through HapticsManager.
 */
using Hexisle.Platform.Audio;

/// <summary>
/// Plays sounds by id from the audio database, each with the vibration its entry names, and follows the
/// sound-effects, music and vibration settings.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string SFX_PARAMETER = "SFX";
    public const string MUSIC_PARAMETER = "BGM";
    public const float ENABLED_VOLUME_DB = 0f;
    /// <summary>
    /// Level written for a disabled channel; -80 dB is an amplitude factor of 10^(-80/20) = 0.0001.
    /// </summary>
    public const float DISABLED_VOLUME_DB = -80f;

    internal AudioClipDatabase? _database;
    internal AudioSource? _audioSource2D;
    internal AudioSource? _audioSource3D;
    internal AudioMixer? _audioMixer;
    internal string? _sfxDatabaseKey;
    internal string? _musicDatabaseKey;
    internal string? _vibrationDatabaseKey;

    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "coin" and "Coin" are different sounds.
    /// </summary>
    private readonly Dictionary<string, AudioClipPlayer> _audioPlayers = new(StringComparer.Ordinal);
    private bool _sfxEnabled;
    private bool _musicEnabled;
    private bool _vibrationEnabled;
    /// <summary>
    /// True while the settings listeners are attached. It keeps them from being added twice and
    /// makes OnDisable do nothing for a duplicate, which never subscribed.
    /// </summary>
    private bool _following;

    /// <summary>
    /// Without a manager these read false, the same as a setting that is switched off.
    /// </summary>
    public static bool SFXEnabled => CurrentInstance?._sfxEnabled ?? false;
    public static bool MusicEnabled => CurrentInstance?._musicEnabled ?? false;
    public static bool VibrationEnabled => CurrentInstance?._vibrationEnabled ?? false;

    public static AudioManager? Instance => CurrentInstance;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        UseMixer();
        BuildPlayers();
    }

    protected override void OnEnable()
    {
        if (IsDuplicate || _following) return;
        _following = true;
        SettingsDatabase.AddBooleanChangeListener(_sfxDatabaseKey!, SetSFXEnabled);
        SettingsDatabase.AddBooleanChangeListener(_musicDatabaseKey!, SetMusicEnabled);
        SettingsDatabase.AddBooleanChangeListener(_vibrationDatabaseKey!, SetVibrationEnabled);
        // The present values are applied by hand, so the flags and the mixer are right without
        // waiting for a setting to change.
        SetSFXEnabled(SettingsDatabase.GetBool(_sfxDatabaseKey!));
        SetMusicEnabled(SettingsDatabase.GetBool(_musicDatabaseKey!));
        SetVibrationEnabled(SettingsDatabase.GetBool(_vibrationDatabaseKey!));
    }

    protected override void OnDisable()
    {
        if (!_following) return;
        // Cleared ahead of the early return below, so a later OnEnable subscribes again even if
        // the settings database was gone this time.
        _following = false;
        // At shutdown the settings database may already be gone, and its watchers with it.
        if (!SettingsDatabase.HasInstance) return;
        SettingsDatabase.RemoveBooleanChangeListener(_sfxDatabaseKey!, SetSFXEnabled);
        SettingsDatabase.RemoveBooleanChangeListener(_musicDatabaseKey!, SetMusicEnabled);
        SettingsDatabase.RemoveBooleanChangeListener(_vibrationDatabaseKey!, SetVibrationEnabled);
    }

    // ---- playing

    public static void Play(string audioId, float? volume = null, float? pitch = null)
    {
        if (TryGetPlayer(audioId, out var player)) player.Play(volume, pitch);
    }

    public static void PlayAtPosition(string audioId, Vector3 position, float? volume = null, float? pitch = null)
    {
        if (TryGetPlayer(audioId, out var player)) player.PlayAtPosition(position, volume, pitch);
    }

    private static bool TryGetPlayer(string audioId, out AudioClipPlayer player)
    {
        player = null!;
        var manager = CurrentInstance;
        if (manager == null)
        {
            TalvoLogger.Warning("AudioManager: there is no audio manager; [" + audioId + "] is not played.");
            return false;
        }
        // The null check comes first because a dictionary lookup throws on a null key; a null id
        // ends in the same error as an unknown one.
        if (audioId != null && manager._audioPlayers.TryGetValue(audioId, out player!)) return true;
        TalvoLogger.Error("Audio clip with id [" + audioId + "] was not found in database", manager.SceneObject);
        return false;
    }

    // ---- settings

    private void SetSFXEnabled(bool enabled)
    {
        _sfxEnabled = enabled;
        SetVolume(SFX_PARAMETER, enabled);
    }

    private void SetMusicEnabled(bool enabled)
    {
        _musicEnabled = enabled;
        SetVolume(MUSIC_PARAMETER, enabled);
    }

    private void SetVibrationEnabled(bool enabled)
    {
        _vibrationEnabled = enabled;
        HapticsManager.SetHapticsEnabled(enabled);
    }

    /// <summary>Applies the volume options to both channels again (a moved slider).</summary>
    public void RefreshVolumes()
    {
        // Until OnEnable has run the flags are still false, and writing them out would silence
        // both channels.
        if (!_following) return;
        SetVolume(SFX_PARAMETER, _sfxEnabled);
        SetVolume(MUSIC_PARAMETER, _musicEnabled);
    }

    // An enabled channel plays at the player's volume option (0 dB at full); a disabled one is silent.
    private void SetVolume(string parameter, bool enabled)
    {
        // A disabled channel ignores the volume option, which is read afresh when the channel is
        // enabled again.
        float db = enabled ? PlayerOptions.ToDecibels(PlayerOptions.VolumeOf(parameter)) : DISABLED_VOLUME_DB;
        // A missing mixer and a refused parameter are logged alike; the caller's flag has already
        // changed by then and stays so.
        if (_audioMixer == null || !_audioMixer.SetFloat(parameter, db))
            TalvoLogger.Error("AudioManager: the audio mixer does not expose the parameter [" + parameter + "]", SceneObject);
    }

    // ---- set-up

    // The sources play through the world's mixer, so the authored one must be it for the settings to be heard.
    private void UseMixer()
    {
        var audio = SceneObject.World.GetSystem<AudioSystem>();
        // Works both ways: with no mixer authored the manager adopts the world's, otherwise the
        // authored one replaces the world's.
        if (_audioMixer == null) _audioMixer = audio.Mixer;
        else if (audio.Mixer != _audioMixer) audio.Mixer = _audioMixer;
    }

    private void BuildPlayers()
    {
        if (_database == null)
        {
            TalvoLogger.Error("AudioManager: _database is not set; no sound can be played.", SceneObject);
            return;
        }
        foreach (var entry in _database.Entries)
        {
            if (string.IsNullOrEmpty(entry.Key))
            {
                TalvoLogger.Error("AudioManager: an entry of " + _database.AssetId + " has no key and is skipped.", SceneObject);
                continue;
            }
            if (_audioPlayers.ContainsKey(entry.Key))
            {
                TalvoLogger.Error("AudioManager: audio id [" + entry.Key + "] is listed twice in " + _database.AssetId + "; the first one is kept.", SceneObject);
                continue;
            }
            var source = entry.IsSpatial ? _audioSource3D : _audioSource2D;
            if (source == null)
                TalvoLogger.Error("AudioManager: " + (entry.IsSpatial ? "_audioSource3D" : "_audioSource2D") + " is not set; [" + entry.Key + "] plays no sound.", SceneObject);
            // Entries are structs and the loop variable is read-only, so the clip found by id goes
            // into a copy and the database entry keeps its null Clip.
            var data = entry;
            if (data.Clip == null)
            {
                data.Clip = AudioClipDatabase.FindSynthesizedClip(data.ClipId);
                if (data.Clip == null)
                    TalvoLogger.Error("AudioManager: audio id [" + entry.Key + "] names no known clip (" + (data.ClipId ?? "none") + "); it plays no sound.", SceneObject);
            }
            // Added even when the source or clip is missing, so the id stays known and playing it
            // still gives its vibration.
            _audioPlayers.Add(entry.Key, new AudioClipPlayer(source, data));
        }
    }

    /// <summary>One database entry bound to the shared source of its kind.</summary>
    public sealed class AudioClipPlayer
    {
        private readonly AudioClip? _clip;
        private readonly AudioSource? _source;
        private readonly float _defaultVolume;
        private readonly float _defaultPitch;
        private readonly HapticsManager.HapticType _hapticType;

        public AudioClipPlayer(AudioSource? source, AudioClipEntry audioClipData)
        {
            _source = source;
            _clip = audioClipData.Clip;
            _defaultVolume = audioClipData.DefaultVolume;
            _defaultPitch = audioClipData.DefaultPitch;
            _hapticType = audioClipData.HapticType;
        }

        public void Play(float? volume = null, float? pitch = null)
        {
            if (_clip != null && _source != null && !_source.IsDestroyed)
            {
                // Only null falls back to the entry's default; an explicit 0 is taken as a volume
                // of zero.
                _source.Volume = volume ?? _defaultVolume;
                _source.Pitch = pitch ?? _defaultPitch;
                // A voice of its own: it keeps this volume, pitch and place while later plays change the source.
                _source.PlayOneShot(_clip);
            }
            // Outside the check above, so the vibration is requested even when no sound can play.
            // The vibration setting is not consulted here, since SetVibrationEnabled has passed it
            // to HapticsManager.
            HapticsManager.Haptic(_hapticType);
        }

        public void PlayAtPosition(Vector3 position, float? volume = null, float? pitch = null)
        {
            // The source is shared by the entries of its kind, so it is moved just before Play,
            // which starts the voice at that place.
            if (_source != null && !_source.IsDestroyed) _source.Transform.Position = position;
            Play(volume, pitch);
        }
    }
}
