/*
 * Turns clips into playing voices that callers hold only as integer ids. CreateVoice gets a pooled
 * alias or a fresh stream, registers it, levels it and starts it; the setters, IsPlaying and
 * DestroyVoice then find it by id and quietly skip an unknown one. Looping clips pass through
 * WavEncoder, whose bytes are copied to native memory owned by the voice. Update has to run
 * regularly while streams play, and Shutdown must come before the audio device closes, since it
 * unloads device objects.
 */
using System.Runtime.InteropServices;
using Hexisle.Platform.Audio;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Audio;

/// <summary>
/// Voices on the audio device. One-shots are sound aliases of one loaded sound per clip, so they overlap with
/// their own volume, pitch and pan; looping voices are streams of the clip encoded as WAV in memory, which
/// loop without a gap.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Aliases holds each alias made for the clip, so Shutdown can unload them; Free holds those of
    /// them that no voice is using.
    /// </summary>
    private sealed class LoadedClip
    {
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
        public readonly List<Sound> Free = new();
    }

    /// <summary>
    /// A one-shot fills Clip and Sound, a stream Music and WavMemory; IsStream tells which set is
    /// valid.
    /// </summary>
    private sealed class Voice
    {
        public LoadedClip? Clip;
        public Sound Sound;
        public bool IsStream;
        public Music Music;
        public nint WavMemory;
    }

    private readonly Dictionary<AudioClip, LoadedClip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _freeVoices = new();
    /// <summary>
    /// Ids count up and are not reused, so a stale id cannot reach a newer voice; -1 stays free to
    /// mean failure.
    /// </summary>
    private int _next = 1;

    /// <summary>Aliases kept per clip; more overlapping plays of one clip than this are refused.</summary>
    public int MaxAliasesPerClip { get; set; } = 12;

    public string Name => "raylib";

    public int CreateVoice(AudioClip clip, bool loop, float gain, float pitch, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = loop ? StartStream(clip) : StartAlias(clip);
        if (v == null) return -1;
        int id = _next++;
        _voices.Add(id, v);
        // Levels are set before playback starts: a reused alias still carries those of its last
        // play.
        SetGain(id, gain);
        SetPitch(id, pitch);
        SetPan(id, pan);
        if (v.IsStream) R.PlayMusicStream(v.Music);
        else R.PlaySound(v.Sound);
        return id;
    }

    private Voice? StartAlias(AudioClip clip)
    {
        var lc = Load(clip);
        Sound s;
        // An idle alias is taken before a new one is made. With a limit of 12 and 12 voices not
        // yet destroyed, the 13th play returns null, even if some of those sounds have ended: only
        // DestroyVoice refills Free.
        if (lc.Free.Count > 0) { s = lc.Free[^1]; lc.Free.RemoveAt(lc.Free.Count - 1); }
        else if (lc.Aliases.Count < MaxAliasesPerClip) { s = R.LoadSoundAlias(lc.Sound); lc.Aliases.Add(s); }
        else return null;
        // Voice records are reused; the sound alias is the clip's own.
        var v = _freeVoices.TryPop(out var free) ? free : new Voice();
        v.Clip = lc; v.Sound = s; v.IsStream = false;
        return v;
    }

    private unsafe LoadedClip Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var lc)) return lc;
        var pcm = clip.ToPcm16();
        // Pinned because the wave holds a raw pointer into the managed array during the load.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            lc = new LoadedClip { Sound = R.LoadSoundFromWave(wave) }; // copies the samples
        }
        _clips.Add(clip, lc);
        return lc;
    }

    private static unsafe Voice? StartStream(AudioClip clip)
    {
        byte[] wav = WavEncoder.Encode(clip);
        // The decoder reads the file from this memory while the stream plays, so it lives as long as the voice.
        nint mem = (nint)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, mem, wav.Length);
        Music m;
        fixed (byte* ext = ".wav\0"u8) m = R.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)mem, wav.Length);
        // No frames means the load failed; no voice will own the memory, so it is freed here.
        if (m.FrameCount == 0)
        {
            NativeMemory.Free((void*)mem);
            Log.Warning($"Audio: clip '{clip.Name}' could not be streamed.");
            return null;
        }
        m.Looping = true;
        return new Voice { IsStream = true, Music = m, WavMemory = mem };
    }

    public void SetGain(int voice, float gain)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        gain = Math.Clamp(gain, 0f, 4f);
        if (v.IsStream) R.SetMusicVolume(v.Music, gain); else R.SetSoundVolume(v.Sound, gain);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        if (v.IsStream) R.SetMusicPitch(v.Music, pitch); else R.SetSoundPitch(v.Sound, pitch);
    }

    /// <summary>Ours is -1 left .. 1 right; the device's is 1 left .. 0 right with 0.5 in the middle.</summary>
    public static float DevicePan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    public void SetPan(int voice, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) R.SetMusicPan(v.Music, DevicePan(pan)); else R.SetSoundPan(v.Sound, DevicePan(pan));
    }

    public bool IsPlaying(int voice)
        => _voices.TryGetValue(voice, out var v) && (v.IsStream ? R.IsMusicStreamPlaying(v.Music) : R.IsSoundPlaying(v.Sound));

    public unsafe void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.IsStream)
        {
            R.StopMusicStream(v.Music);
            // The stream is unloaded before its memory is freed, as its decoder reads from there.
            R.UnloadMusicStream(v.Music);
            NativeMemory.Free((void*)v.WavMemory);
        }
        else
        {
            R.StopSound(v.Sound);
            v.Clip!.Free.Add(v.Sound);
            v.Clip = null;
            _freeVoices.Push(v);
        }
    }

    public void Update(float realDeltaSeconds)
    {
        // A stream plays from small buffers that this call refills; too long between calls and it
        // stutters.
        foreach (var v in _voices.Values)
            if (v.IsStream) R.UpdateMusicStream(v.Music);
    }

    public void Shutdown()
    {
        // The ids are copied first because DestroyVoice removes entries from the dictionary.
        foreach (var id in _voices.Keys.ToArray()) DestroyVoice(id);
        foreach (var lc in _clips.Values)
        {
            // Aliases share the samples of the clip's sound, so they go before it.
            foreach (var a in lc.Aliases) R.UnloadSoundAlias(a);
            R.UnloadSound(lc.Sound);
        }
        _clips.Clear();
    }
}

/// <summary>16-bit PCM WAV files in memory.</summary>
public static class WavEncoder
{
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.ToPcm16();
        // Two bytes a sample: 200 samples give 400 data bytes, a 444-byte file and a RIFF size of
        // 436, which leaves out the first 8 bytes.
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void U16(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), (short)v);
        Text(0, "RIFF"); U32(4, 36 + dataBytes); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, clip.Channels); U32(24, clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        U32(28, clip.SampleRate * clip.Channels * 2); U16(32, clip.Channels * 2); U16(34, 16);
        Text(36, "data"); U32(40, dataBytes);
        Buffer.BlockCopy(pcm, 0, b, 44, dataBytes);
        return b;
    }
}
