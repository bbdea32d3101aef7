using System.Runtime.InteropServices;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Raylib.Audio;
using Xunit.Abstractions;
using R = Raylib_cs.Raylib;

namespace Hexisle.Smoke.Tests.Audio;

/// <summary>
/// The device audio path under ALSA's null device (a throwaway ALSA configuration in a temporary home).
/// Where no device can be opened they say so and stop; under CI that fails them.
/// </summary>
public sealed class RaylibAudioPathTests(ITestOutputHelper output)
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [Fact]
    public void Clips_play_as_overlapping_voices_and_loops_stream_on_a_null_device()
    {
        if (!OpenNullDevice(out bool opened)) { Needs.Unavailable("no audio device could be opened", output); return; }
        try
        {

            var backend = new RaylibAudioBackend();
            var pop = ClipSynth.Pop();
            int a = backend.CreateVoice(pop, loop: false, gain: 0.5f, pitch: 1.2f, pan: 0.3f);
            int b = backend.CreateVoice(pop, loop: false, gain: 1f, pitch: 0.8f, pan: -0.3f);
            Assert.True(a >= 0 && b >= 0 && a != b);

            var music = ClipSynth.MusicLoop();
            int m = backend.CreateVoice(music, loop: true, gain: 0.7f, pitch: 1f, pan: 0f);
            Assert.True(m >= 0);
            Assert.True(backend.IsPlaying(m));
            for (int i = 0; i < 10; i++) { backend.Update(0.016f); Thread.Sleep(16); }
            Assert.True(backend.IsPlaying(m)); // a stream of a 11 s loop is still going

            backend.DestroyVoice(m);
            Assert.False(backend.IsPlaying(m));
            backend.DestroyVoice(a);
            // A freed alias is reused for the next play of the same clip.
            int c = backend.CreateVoice(pop, loop: false, gain: 1f, pitch: 1f, pan: 0f);
            Assert.True(c >= 0);
            backend.Shutdown();
            Assert.False(backend.IsPlaying(b));
        }
        finally
        {
            if (opened && R.IsAudioDeviceReady()) R.CloseAudioDevice();
        }
    }

    private static bool OpenNullDevice(out bool opened)
    {
        opened = false;
        if (R.IsAudioDeviceReady()) return true;
        if (!OperatingSystem.IsLinux()) return false;
        string home = Path.Combine(Path.GetTempPath(), "hexisle-null-alsa-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        SetEnv("HOME", home, 1); // alsa reads the native environment, at the first open
        try
        {
            R.InitAudioDevice();
            opened = R.IsAudioDeviceReady();
            return opened;
        }
        finally
        {
            if (oldHome != null) SetEnv("HOME", oldHome, 1);
        }
    }

    [Fact]
    public void A_voice_panned_right_is_louder_on_the_right_channel()
    {
        if (!OpenNullDevice(out bool opened)) { Needs.Unavailable("no audio device could be opened", output); return; }
        try
        {
            var backend = new RaylibAudioBackend();
            var tone = new AudioClip("tone", Enumerable.Range(0, 22050).Select(i => 0.5f * MathF.Sin(i * 0.06f)).ToArray(), 1, 44100);
            OutputMeter.Start();
            backend.CreateVoice(tone, loop: false, gain: 1f, pitch: 1f, pan: 1f);
            // Until a good part of the tone has been mixed, however long the machine takes: the mixer may run
            // silent buffers before the voice starts, so it is the energy that is waited for, not a frame count.
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            while (OutputMeter.Energy < 500 && deadline.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
            var (left, right, frames) = OutputMeter.Stop();
            backend.Shutdown();
            Assert.True(left + right >= 500, $"the open device mixed {frames} frames in 20 s with energy {left + right}");
            Assert.True(right > 4 * left, $"right {right}, left {left}");
        }
        finally
        {
            if (opened && R.IsAudioDeviceReady()) R.CloseAudioDevice();
        }
    }

    [Fact]
    public void Clips_encode_to_a_readable_16_bit_wav()
    {
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -0.5f, 1f }, 2, 22050);
        var wav = WavEncoder.Encode(clip);
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16384, BitConverter.ToInt16(wav, 46));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 50));
    }
}
