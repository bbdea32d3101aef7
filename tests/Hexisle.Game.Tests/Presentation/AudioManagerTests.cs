/*
 * Checks that sound and vibration settings, clip entries and play calls combine into the right
 * voices, mixer levels and haptic patterns. Most tests build a clip database with Db and Entry,
 * start the fixture with it, call the static AudioManager and then read what the recording
 * backends received. Settings are changed through SettingsDatabase, so those tests also cover the
 * manager's listeners. The shorthand and enum tests need no run, and the last test plays with no
 * manager at all.
 */
using Hexisle.Platform.Audio;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Haptics;
using static Hexisle.Game.Tests.Presentation.AudioFixture;
using HapticType = HapticsManager.HapticType;

namespace Hexisle.Game.Tests.Presentation;

public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The full error text, compared exactly; a null id adds no characters, so the brackets are
    /// left empty.
    /// </summary>
    private static string NotFound(string? id) => "Audio clip with id [" + id + "] was not found in database";

    /// <summary>
    /// Pairs each volume setting with the mixer parameter it drives; the theory runs once per pair.
    /// </summary>
    public static TheoryData<string, string> VolumeSettings => new() { { SfxKey, "SFX" }, { MusicKey, "BGM" } };

    /// <summary>
    /// Any key but SfxKey reads the music flag, so this suits only the two keys in VolumeSettings.
    /// </summary>
    private static bool Flag(string key) => key == SfxKey ? AudioManager.SFXEnabled : AudioManager.MusicEnabled;

    [Theory]
    [MemberData(nameof(VolumeSettings))]
    public void A_volume_setting_switches_its_mixer_parameter_between_full_and_silent_at_once(string key, string parameter)
    {
        string otherKey = key == SfxKey ? MusicKey : SfxKey, other = parameter == "SFX" ? "BGM" : "SFX";
        // Only the setting under test starts off; the other stays on as a control, to show that
        // the two do not affect each other.
        _f.Start(Db(), sfx: key != SfxKey, music: key != MusicKey);

        Assert.Equal(-80f, _f.Parameter(parameter));
        Assert.False(Flag(key));
        Assert.Equal(0f, _f.Parameter(other));
        Assert.True(Flag(otherKey));

        // No frame runs between the change and the checks, so the level must follow within the
        // SetBool call itself.
        SettingsDatabase.SetBool(key, true);
        Assert.Equal(0f, _f.Parameter(parameter));
        Assert.True(Flag(key));

        SettingsDatabase.SetBool(key, false);
        Assert.Equal(-80f, _f.Parameter(parameter));
        Assert.False(Flag(key));
        Assert.Equal(0f, _f.Parameter(other));
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void The_settings_silence_what_the_sources_play_through_an_authored_mixer()
    {
        var authored = new AudioMixer { AssetId = "GameMixer" };
        // The mixer is assigned before the manager is added; the check further down confirms that
        // the audio system uses this very instance.
        _f.Start(Db(Entry("pop")), configure: m => m._audioMixer = authored);
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.OutputGroupName = "BGM";
        // Looping keeps the voice alive across the frames below, where Live would throw if it had
        // ended.
        music.Loop = true;
        music.Clip = AudioClipDatabase.FindSynthesizedClip("music");
        music.Play();
        var song = _f.Voices.Plays[^1];
        AudioManager.Play("pop");
        var pop = _f.Voices.Plays[^1];
        Assert.Equal((1f, 1f), (song.Gain, pop.Gain));

        SettingsDatabase.SetBool(MusicKey, false);
        // A voice that is already playing takes up its new level when a frame runs; the sound
        // effect beside it keeps its gain of 1.
        _f.Host.RunFrame();
        Assert.Same(authored, AudioSystem.Current.Mixer);
        Assert.Equal(0f, _f.Live(song).Gain);
        Assert.Equal(1f, _f.Live(pop).Gain);

        SettingsDatabase.SetBool(SfxKey, false);
        // With effects off a voice is still started, but its recorded gain is 0 from the outset.
        AudioManager.Play("pop");
        Assert.Equal(0f, _f.Voices.Plays[^1].Gain);
        SettingsDatabase.SetBool(MusicKey, true);
        _f.Host.RunFrame();
        Assert.Equal(1f, _f.Live(song).Gain);
    }

    [Fact]
    public void A_disabled_manager_stops_following_the_settings_and_catches_up_when_enabled_again()
    {
        _f.Start(Db());
        _f.Manager.Enabled = false;
        SettingsDatabase.SetBool(SfxKey, false);
        SettingsDatabase.SetBool(VibrationKey, false);
        // Both settings are now off, yet the level and flags keep their old values because a
        // disabled manager does not react.
        Assert.Equal(0f, _f.Parameter("SFX"));
        Assert.True(AudioManager.SFXEnabled);
        Assert.True(HapticFeedback.Enabled);

        // Enabling reads the current settings again, so the changes missed meanwhile apply without
        // a further SetBool.
        _f.Manager.Enabled = true;
        Assert.Equal(-80f, _f.Parameter("SFX"));
        Assert.False(AudioManager.SFXEnabled);
        Assert.False(AudioManager.VibrationEnabled);
        Assert.False(HapticFeedback.Enabled);

        // Shows that listening has resumed as well, not just that the values were read once.
        SettingsDatabase.SetBool(SfxKey, true);
        Assert.Equal(0f, _f.Parameter("SFX"));
        Assert.Empty(_f.Logs.Errors);
    }

    /// <summary>
    /// The first two rows vibrate; each of the others breaks one condition: vibration off, no
    /// pattern on the entry, or a device that cannot vibrate.
    /// </summary>
    [Theory]
    [InlineData(HapticType.LightImpact, true, true, new[] { HapticPattern.LightImpact })]
    [InlineData(HapticType.Success, true, true, new[] { HapticPattern.Success })]
    [InlineData(HapticType.LightImpact, false, true, new HapticPattern[0])]
    [InlineData(HapticType.None, true, true, new HapticPattern[0])]
    [InlineData(HapticType.HeavyImpact, true, false, new HapticPattern[0])]
    public void A_sound_always_plays_and_vibrates_only_with_a_pattern_vibration_on_and_a_device_that_can(
        HapticType haptic, bool vibration, bool supported, HapticPattern[] felt)
    {
        _f.Haptics.IsSupported = supported;
        _f.Start(Db(Entry("hit", "chop", haptic: haptic)), vibration: vibration);

        AudioManager.Play("hit");

        Assert.Equal("chop", Assert.Single(_f.Voices.Plays).ClipName);
        Assert.Equal(felt, _f.Haptics.Played);
        // The flag mirrors the setting alone, so it stays true in the row where the device has no
        // support.
        Assert.Equal(vibration, AudioManager.VibrationEnabled);
    }

    [Fact]
    public void Switching_vibration_off_and_on_takes_effect_on_the_next_play()
    {
        _f.Start(Db(Entry("hit", "chop", spatial: true, haptic: HapticType.LightImpact)));
        AudioManager.PlayAtPosition("hit", Vector3.One);
        SettingsDatabase.SetBool(VibrationKey, false);
        AudioManager.PlayAtPosition("hit", Vector3.One);
        AudioManager.Play("hit");
        SettingsDatabase.SetBool(VibrationKey, true);
        AudioManager.Play("hit");

        // Of the four plays, the first and last vibrate and the middle two fall while the setting
        // is off; all four still make a voice.
        Assert.Equal([HapticPattern.LightImpact, HapticPattern.LightImpact], _f.Haptics.Played);
        Assert.Equal(4, _f.Voices.Plays.Count);
    }

    /// <summary>
    /// Pairs each shorthand with the pattern it must play; a new shorthand needs a row here to be
    /// covered.
    /// </summary>
    public static TheoryData<Action, HapticPattern> Shorthands => new()
    {
        { HapticsManager.SelectionHaptic, HapticPattern.Selection },
        { HapticsManager.SuccessHaptic, HapticPattern.Success },
        { HapticsManager.WarningHaptic, HapticPattern.Warning },
        { HapticsManager.FailureHaptic, HapticPattern.Failure },
        { HapticsManager.LightImpactHaptic, HapticPattern.LightImpact },
        { HapticsManager.MediumImpactHaptic, HapticPattern.MediumImpact },
        { HapticsManager.HeavyImpactHaptic, HapticPattern.HeavyImpact },
        { HapticsManager.RigidImpactHaptic, HapticPattern.RigidImpact },
        { HapticsManager.SoftImpactHaptic, HapticPattern.SoftImpact },
    };

    [Theory]
    [MemberData(nameof(Shorthands))]
    public void Each_shorthand_plays_its_pattern_and_none_while_haptics_are_off(Action shorthand, HapticPattern pattern)
    {
        // Needs no started run, since the fixture's constructor has already installed the
        // recording haptics backend.
        shorthand();
        HapticsManager.SetHapticsEnabled(false);
        shorthand();
        // Haptics are switched on again because the switch is static and would otherwise stay off
        // after this test.
        HapticsManager.SetHapticsEnabled(true);

        Assert.Equal([pattern], _f.Haptics.Played);
    }

    [Fact]
    public void Haptic_types_pass_to_the_platform_unchanged_because_both_list_the_patterns_in_one_order()
    {
        // The cast goes by number, so a member moved or inserted in only one enum would make
        // sounds vibrate with the wrong pattern; comparing names catches that, and the length
        // check catches extra members.
        foreach (var type in Enum.GetValues<HapticType>())
            Assert.Equal(type.ToString(), ((HapticPattern)(int)type).ToString());
        Assert.Equal(Enum.GetValues<HapticType>().Length, Enum.GetValues<HapticPattern>().Length);
    }

    /// <summary>
    /// The entry defaults are volume 0.5 and pitch 0.9, and each argument falls back on its own:
    /// null with 1.2 gives 0.5 and 1.2.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.5f, 0.9f)]
    [InlineData(null, 1.2f, 0.5f, 1.2f)]
    [InlineData(0.3f, null, 0.3f, 0.9f)]
    [InlineData(0.7f, 1.1f, 0.7f, 1.1f)]
    public void An_absent_volume_or_pitch_falls_back_to_the_entry_default(float? volume, float? pitch, float gain, float rate)
    {
        _f.Start(Db(Entry("flat", "coin", 0.5f, 0.9f), Entry("placed", "coin", 0.5f, 0.9f, spatial: true)));

        AudioManager.Play("flat", volume, pitch);
        AudioManager.PlayAtPosition("placed", new Vector3(0, 0, 4), volume, pitch);

        Assert.All(_f.Voices.Plays, p => Assert.Equal((gain, rate), (p.Gain, p.Pitch)));
        // Assert.All passes on an empty list, so the count proves that both plays were recorded.
        Assert.Equal(2, _f.Voices.Plays.Count);
    }

    [Fact]
    public void Every_play_is_its_own_voice_that_a_later_play_does_not_re_pitch_re_level_or_move()
    {
        _f.Start(Db(Entry("chop", "chop"), Entry("thud", "chop", spatial: true)));

        // Both plays go through the one shared flat source, so the second call's volume and pitch
        // must not leak into the first voice.
        AudioManager.Play("chop", 0.9f, 1.5f);
        AudioManager.Play("chop", 0.2f, 0.8f);
        AudioManager.PlayAtPosition("thud", new Vector3(10, 0, 0));
        AudioManager.PlayAtPosition("thud", new Vector3(-10, 0, 0));
        // Frames run so that any per-frame update of live voices from their source would show in
        // the checks.
        _f.Host.RunFrames(3);

        var p = _f.Voices.Plays;
        Assert.Equal(4, p.Count);
        Assert.Equal((0.9f, 1.5f), (_f.Live(p[0]).Gain, _f.Live(p[0]).Pitch));
        Assert.Equal((0.2f, 0.8f), (_f.Live(p[1]).Gain, _f.Live(p[1]).Pitch));
        // The listener is at the origin, so x = 10 pans fully right and x = -10 fully left; the
        // first voice stays right although the second play was placed on the other side.
        Assert.Equal(1f, _f.Live(p[2]).Pan, 3);
        Assert.Equal(-1f, _f.Live(p[3]).Pan, 3);
        Assert.Equal(4, _f.Voices.LiveVoiceCount);
    }

    [Fact]
    public void A_positioned_play_leaves_its_source_there_and_a_flat_entry_stays_unpanned()
    {
        _f.Start(Db(Entry("thud", "chop", spatial: true), Entry("pop")));
        var at = new Vector3(3, 1, -2);

        AudioManager.PlayAtPosition("thud", at);
        // Given no position, this plays from where the previous call left the source, so both
        // voices pan to the right.
        AudioManager.Play("thud");
        _f.Host.RunFrames(2);
        Assert.Equal(at, _f.Source3D.Transform.Position);
        Assert.All(_f.Voices.Plays, v => Assert.True(v.Pan > 0.5f, $"pan {v.Pan}"));

        // A flat entry moves the 2D source to the given position, but its pan stays 0 and the 3D
        // source stays put.
        AudioManager.PlayAtPosition("pop", new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), _f.Source2D.Transform.Position);
        Assert.Equal(("pop", 0f), (_f.Voices.Plays[^1].ClipName, _f.Voices.Plays[^1].Pan));
        Assert.Equal(at, _f.Source3D.Transform.Position);
    }

    [Fact]
    public void An_unknown_id_plays_nothing_vibrates_nothing_and_is_logged()
    {
        _f.Start(Db(Entry("hit", "chop", haptic: HapticType.HeavyImpact)));

        AudioManager.Play("miss");
        // Keys are case-sensitive: "Hit" does not find "hit".
        AudioManager.PlayAtPosition("Hit", Vector3.One);
        AudioManager.Play(null!);

        Assert.Empty(_f.Voices.Plays);
        Assert.Empty(_f.Haptics.Played);
        Assert.Equal([NotFound("miss"), NotFound("Hit"), NotFound(null)], _f.Logs.Errors);
        // The failed lookup also leaves the source where it was, despite the position passed for
        // "Hit".
        Assert.Equal(Vector3.Zero, _f.Source2D.Transform.Position);
    }

    [Fact]
    public void A_key_listed_twice_is_logged_and_the_first_entry_kept()
    {
        // The two "dup" entries differ in every value, so a mix of both would show; "after" proves
        // that entries behind a duplicate are still registered.
        _f.Start(Db(
            Entry("dup", "coin", 0.4f, 1.3f, haptic: HapticType.Success),
            Entry("dup", "chop", 1f, 0.7f, spatial: true, haptic: HapticType.Failure),
            Entry("after", "pop")));

        AudioManager.PlayAtPosition("dup", new Vector3(5, 0, 0));
        AudioManager.Play("after");

        var error = Assert.Single(_f.Logs.Errors);
        Assert.Contains("[dup]", error, StringComparison.Ordinal);
        Assert.Contains("first", error, StringComparison.Ordinal);
        // A pan of 0 at x = 5 shows that the first entry's flat setting was kept too, as the
        // second entry is spatial.
        Assert.Equal(("coin", 0.4f, 1.3f, 0f), (_f.Voices.Plays[0].ClipName, _f.Voices.Plays[0].Gain, _f.Voices.Plays[0].Pitch, _f.Voices.Plays[0].Pan));
        Assert.Equal("pop", _f.Voices.Plays[1].ClipName);
        Assert.Equal([HapticPattern.Success], _f.Haptics.Played);
    }

    /// <summary>
    /// Short ids map to clip names that may differ, such as "step" to "footstep"; the last row
    /// shows that a full clip name is accepted as an id as well.
    /// </summary>
    [Theory]
    [InlineData("chop", "chop")]
    [InlineData("pop", "pop")]
    [InlineData("coin", "coin")]
    [InlineData("build", "build_complete")]
    [InlineData("levelup", "level_up")]
    [InlineData("step", "footstep")]
    [InlineData("music", "music_loop")]
    [InlineData("level_up", "level_up")]
    public void Entries_name_made_clips_by_id(string clipId, string clipName)
    {
        _f.Start(Db(Entry("sound", clipId)));

        AudioManager.Play("sound");

        Assert.Equal(clipName, Assert.Single(_f.Voices.Plays).ClipName);
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void An_entry_with_an_unknown_clip_id_is_reported_at_set_up_and_still_vibrates()
    {
        var own = new AudioClip("own", new float[4410], 1, 44100);
        // The id is unknown, but a clip set directly on the entry is what plays.
        var withClip = Entry("own", "nope");
        withClip.Clip = own;
        _f.Start(Db(Entry("ghost", "wobble", haptic: HapticType.Warning), withClip));

        Assert.Contains(_f.Logs.Errors, e => e.Contains("[ghost]", StringComparison.Ordinal) && e.Contains("wobble", StringComparison.Ordinal));
        // Cleared after the set-up report, so the final check shows that playing "ghost" logs no
        // further error.
        _f.Logs.Clear();
        AudioManager.Play("ghost");
        AudioManager.Play("own");

        Assert.Equal("own", Assert.Single(_f.Voices.Plays).ClipName);
        Assert.Equal([HapticPattern.Warning], _f.Haptics.Played);
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void Level_data_lists_entries_by_key_and_clip_id_with_sensible_defaults()
    {
        // The second entry leaves out all optional fields and must come out with volume 1, pitch 1
        // and no haptic pattern.
        const string json = """
        { "assets": [ { "id": "sounds", "type": "AudioClipDatabase", "fields": { "_entries": [
            { "Key": "tree_hit", "ClipId": "chop", "DefaultVolume": 0.6, "IsSpatial": true, "HapticType": "MediumImpact" },
            { "Key": "coin", "ClipId": "coin" }
        ] } } ] }
        """;
        // Registers the assembly that holds World and the game's own, so that the type name in the
        // JSON can be resolved.
        var registry = new TypeRegistry().RegisterAssembly(typeof(World).Assembly).RegisterAssembly(GameAssembly.Assembly);
        var content = ContentSet.FromFiles(registry, new Dictionary<string, string> { ["assets/sounds.json"] = json });
        var db = content.GetAsset<AudioClipDatabase>("sounds");

        _f.Start(db);
        AudioManager.PlayAtPosition("tree_hit", new Vector3(0, 0, 2));
        AudioManager.Play("coin");

        var p = _f.Voices.Plays;
        Assert.Equal(("chop", 0.6f, 1f), (p[0].ClipName, p[0].Gain, p[0].Pitch));
        Assert.Equal(("coin", 1f, 1f), (p[1].ClipName, p[1].Gain, p[1].Pitch));
        Assert.Equal([HapticPattern.MediumImpact], _f.Haptics.Played);
        // Only the 3D source is moved by a spatial entry, so this shows that IsSpatial was read.
        Assert.Equal(new Vector3(0, 0, 2), _f.Source3D.Transform.Position);
    }

    [Fact]
    public void Without_a_manager_a_play_is_a_warning_and_nothing_else()
    {
        // The fixture is never started here, so there is no manager; the test brings its own log
        // and host, while the fixture's haptics recorder is still installed.
        using var logs = new LogCapture();
        using var host = new HeadlessHost();

        AudioManager.Play("pop");
        AudioManager.PlayAtPosition("pop", Vector3.One);

        Assert.Equal(2, logs.Warnings.Count(w => w.Contains("[pop]", StringComparison.Ordinal)));
        Assert.Empty(logs.Errors);
        Assert.Empty(_f.Haptics.Played);
        // Without a manager the flag reads false, though the fixture's default for the setting is
        // on.
        Assert.False(AudioManager.SFXEnabled);
    }
}
