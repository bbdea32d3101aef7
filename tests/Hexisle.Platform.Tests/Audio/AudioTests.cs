/*
 * Plays sounds through the audio system of a headless host and checks what reaches a recording
 * backend, then covers clip synthesis and haptics. The backend's Plays list holds voices in start
 * order with their starting values, while Current gives the present values of a live voice, so
 * tests compare the two to tell a start value from a later update. Changes to a mixer, source or
 * listener are read back after a frame has run. The host and backend are new for each test, but
 * the haptics state is static and is reset on disposal.
 */
using System.Numerics;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Haptics;
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingAudioBackend _backend = new();
    private readonly AudioSystem _audio;
    private static readonly AudioClip Beep = new("beep", new float[44100], 1, 44100); // one second
    /// <summary>
    /// 4410 samples at 44100 per second last 0.1 s, so this clip ends long before Beep unless it
    /// loops.
    /// </summary>
    private static readonly AudioClip Tune = new("tune", new float[4410], 1, 44100);

    public AudioTests()
    {
        _audio = _host.World.GetSystem<AudioSystem>();
        _audio.Backend = _backend;
    }

    public void Dispose()
    {
        _host.Dispose();
        // HapticFeedback holds its backend and its switch in static state, which would otherwise
        // carry over into the next test.
        HapticFeedback.Reset();
    }

    private static AudioSource Source(string group = "SFX", Vector3 position = default)
    {
        var s = SceneObject.Create<AudioSource>("Source", position);
        s.OutputGroupName = group;
        return s;
    }

    [Fact]
    public void Mixer_decibels_level_new_voices_and_those_already_playing()
    {
        // Voices are indexed by start order: 0 is the looping music, 1 the one-shot at 0.8, 2 the
        // one-shot started at -6 dB. A group level scales gain by 10^(dB/20), so -6 dB gives
        // 0.5012.
        var sfx = Source();
        var music = Source("BGM");
        music.Clip = Tune;
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        sfx.PlayOneShot(Beep, 0.8f);
        Assert.Equal(0.8f, _backend.Plays[^1].Gain, 4);

        Assert.True(_audio.Mixer.SetFloat("SFX", -6f));
        sfx.PlayOneShot(Beep);
        Assert.Equal(0.5012f, _backend.Plays[^1].Gain, 3);

        // The formula alone would give 0.0001 at -80 dB, but exactly zero is expected, so this
        // level has to count as silence. The frame that follows lets voices already playing take
        // up the new level.
        Assert.True(_audio.Mixer.SetFloat("SFX", -80f));
        _host.RunFrame();
        Assert.Equal(0f, _backend.Current(_backend.Plays[1].Voice)!.Value.Gain);
        Assert.Equal(0f, _backend.Current(_backend.Plays[2].Voice)!.Value.Gain);
        Assert.Equal(0.5f, _backend.Current(_backend.Plays[0].Voice)!.Value.Gain, 4); // music is on its own group

        Assert.True(_audio.Mixer.SetFloat("BGM", -80f));
        _host.RunFrame();
        Assert.Equal(0f, _backend.Current(_backend.Plays[0].Voice)!.Value.Gain);
        Assert.True(_audio.Mixer.GetFloat("BGM", out float bgm));
        Assert.Equal(-80f, bgm);

        Assert.True(_audio.Mixer.SetFloat("BGM", 0f));
        _host.RunFrame();
        Assert.Equal(0.5f, _backend.Current(_backend.Plays[0].Voice)!.Value.Gain, 4);
        // A group the mixer does not know is reported by a false return, not by an exception.
        Assert.False(_audio.Mixer.SetFloat("Voices", 0f));
        Assert.False(_audio.Mixer.GetFloat("Voices", out _));
    }

    [Fact]
    public void Each_one_shot_is_its_own_voice_and_keeps_the_pitch_and_volume_it_started_with()
    {
        var s = Source();
        s.Pitch = 1f;
        s.PlayOneShot(Beep);
        s.Pitch = 1.5f;
        s.Volume = 0.4f;
        s.PlayOneShot(Beep);
        // These frames give the later pitch and volume a chance to reach the first voice, which
        // must still read 1 and 1 afterwards.
        _host.RunFrames(3);

        Assert.Equal(2, _backend.LiveVoiceCount);
        var first = _backend.Current(_backend.Plays[0].Voice)!.Value;
        var second = _backend.Current(_backend.Plays[1].Voice)!.Value;
        Assert.Equal((1f, 1f), (first.Pitch, first.Gain));
        Assert.Equal((1.5f, 0.4f), (second.Pitch, second.Gain));
    }

    [Fact]
    public void Play_replaces_the_source_s_own_voice_which_follows_the_source_until_it_ends()
    {
        var s = Source();
        s.Clip = Tune; // a tenth of a second
        s.Play();
        s.PlayOneShot(Beep);
        // This is start number 2 and it ends start number 0. The one-shot, number 1, is left
        // alone, so three starts leave two voices.
        s.Play();
        Assert.Equal(2, _audio.VoiceCount);
        // At pitch 2 the 0.1 s tune needs just 0.05 s, so it is over within the 0.1 s run below.
        s.Pitch = 2f;
        _host.RunFrame();
        Assert.Equal(2f, _backend.Current(_backend.Plays[2].Voice)!.Value.Pitch);
        Assert.Equal(1f, _backend.Current(_backend.Plays[1].Voice)!.Value.Pitch);

        _host.RunSeconds(0.1f); // the tune ends (at double speed), the beep goes on
        Assert.Equal(1, _audio.VoiceCount);
        // The source still counts as playing because its one-shot is alive, although its own voice
        // has ended.
        Assert.True(s.IsPlaying);
        _host.RunSeconds(1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, _audio.VoiceCount);

        s.PlayOneShot(Beep);
        s.SceneObject.SetActive(false); // disabling a source stops its voices
        Assert.Equal(0, _audio.VoiceCount);
    }

    [Theory]
    [InlineData(RolloffMode.Linear, 5f, 1f)]
    [InlineData(RolloffMode.Linear, 32.5f, 0.5f)]
    [InlineData(RolloffMode.Linear, 70f, 0f)]
    [InlineData(RolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 20f, 0.25f)]
    [InlineData(RolloffMode.Logarithmic, 61f, 0f)]
    [InlineData(RolloffMode.None, 500f, 1f)]
    public void Spatial_voices_fall_off_with_distance_from_the_listener(RolloffMode mode, float distance, float gain)
    {
        // Listener and source share the same height, so the distance is the Z offset alone. With a
        // range of 5 to 60, linear gain at 32.5 is 1 - 27.5 / 55 = 0.5 and logarithmic gain at 20
        // is 5 / 20 = 0.25. Closer than 5 gives full gain, and both modes are silent beyond 60.
        _audio.SetListener(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        var s = Source(position: new Vector3(0f, 10f, distance));
        (s.SpatialBlend, s.Rolloff, s.MinDistance, s.MaxDistance) = (1f, mode, 5f, 60f);
        s.PlayOneShot(Beep);
        Assert.Equal(gain, _backend.Plays[^1].Gain, 4);
    }

    [Fact]
    public void Spatial_voices_pan_toward_the_listener_s_side_and_follow_it_as_it_turns()
    {
        // The lambda reads the _yaw field whenever it is called, so assigning the field later
        // turns the listener without setting a new provider.
        _audio.ListenerProvider = () => (Vector3.Zero, Rotations.FromEuler(new Vector3(0f, _yaw, 0f)));
        var s = Source(position: new Vector3(10f, 0f, 0f));
        (s.SpatialBlend, s.Rolloff) = (1f, RolloffMode.None);
        s.PlayOneShot(Beep);
        Assert.Equal(1f, _backend.Plays[^1].Pan, 4); // +X is to the right of a listener facing +Z

        // Turned half round, the listener faces -Z and has -X on its right, which puts the source
        // fully to the left.
        _yaw = 180f;
        _host.RunFrame();
        Assert.Equal(-1f, _backend.Current(_backend.Plays[^1].Voice)!.Value.Pan, 4);

        // Half a spatial blend halves the pan, from -1 to -0.5.
        s.SpatialBlend = 0.5f;
        s.PlayOneShot(Beep);
        Assert.Equal(-0.5f, _backend.Plays[^1].Pan, 4);
    }

    private float _yaw;

    [Fact]
    public void The_clip_set_costs_nothing_until_a_clip_is_read_and_prepared_clips_match_made_ones()
    {
        var clips = ClipSynth.CreateAll();
        Assert.All(clips.Values, c => Assert.False(c.IsMade));

        var pop = clips[ClipSynth.PopName];
        pop.Prepare();
        pop.Prepare(); // a second call starts nothing new
        Assert.Equal(ClipSynth.Pop().Samples.ToArray(), pop.Samples.ToArray());
        Assert.True(pop.IsMade);
        Assert.False(clips[ClipSynth.MusicLoopName].IsMade);

        // Three samples cannot be split into whole frames of two channels. The constructor accepts
        // the factory, and the error comes when FrameCount makes the clip.
        var bad = new AudioClip("odd", 2, 44100, () => new float[3]);
        Assert.Throws<InvalidOperationException>(() => bad.FrameCount);
    }

    [Fact]
    public void Synthesised_clips_are_short_audible_and_never_clip()
    {
        var clips = ClipSynth.CreateAll();
        // Adding or removing a synthesised clip means changing this count.
        Assert.Equal(7, clips.Count);
        foreach (var (name, clip) in clips)
        {
            Assert.Equal(name, clip.Name);
            Assert.InRange(clip.Peak, 0.3f, 0.9f);
            var s = clip.Samples;
            if (name == ClipSynth.MusicLoopName)
            {
                // A loop jumps from its last sample to its first, so those two must nearly match;
                // the other clips have to start and end near zero instead.
                Assert.InRange(clip.LengthSeconds, 8f, 30f);
                Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f, "the loop has a seam");
            }
            else
            {
                Assert.InRange(clip.LengthSeconds, 0.05f, 2f);
                Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends with a click");
                Assert.True(MathF.Abs(s[0]) < 0.05f, $"{name} starts with a click");
            }
        }
    }

    [Fact]
    public void Haptic_patterns_are_dropped_while_the_global_switch_is_off_and_None_never_plays()
    {
        var device = new RecordingHapticsBackend();
        HapticFeedback.Backend = device;
        HapticFeedback.Play(HapticPattern.LightImpact);
        HapticFeedback.Play(HapticPattern.None);
        // A pattern played while the switch is off is lost, not queued: HeavyImpact does not turn
        // up after the switch goes back on.
        HapticFeedback.SetEnabled(false);
        HapticFeedback.Play(HapticPattern.HeavyImpact);
        HapticFeedback.SetEnabled(true);
        HapticFeedback.Play(HapticPattern.Success);
        Assert.Equal(new[] { HapticPattern.LightImpact, HapticPattern.Success }, device.Played);
    }
}
