/*
 * Renders the game's sounds as mono sample buffers by summing sine waves and filtered noise under
 * decaying envelopes. Each recipe sizes a buffer with Frames, fills it directly or through the Add
 * helpers, and ends in Finish, which normalises it and wraps it in a clip. CreateAll defers that
 * work by handing each clip a delegate that runs its recipe later. Recipes keep their state in
 * locals and seed their noise with constants, so they do not disturb one another and give the same
 * sound on each run. The filters and the noise carry state from sample to sample and must be
 * stepped once per sample, in order.
 */
namespace Hexisle.Platform.Audio;

/// <summary>
/// The game's sounds, made from code at start-up so that no sound file ships. Every clip is mono,
/// normalised below full scale, and starts and ends at silence.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    public const string ChopName = "chop";
    public const string PopName = "pop";
    public const string CoinName = "coin";
    public const string BuildCompleteName = "build_complete";
    public const string LevelUpName = "level_up";
    public const string FootstepName = "footstep";
    /// <summary>
    /// CreateAll includes this name but ClipPlayer's list does not, so ClipPlayer.FindClip returns
    /// null for it.
    /// </summary>
    public const string MusicLoopName = "music_loop";

    /// <summary>
    /// Every clip, by name. The clips are made on first use (or when <see cref="AudioClip.Prepare"/> is
    /// called), so asking for the set costs nothing at start-up.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> CreateAll(int sampleRate = DefaultSampleRate) => new Dictionary<string, AudioClip>
    {
        [ChopName] = Deferred(ChopName, sampleRate, Chop),
        [PopName] = Deferred(PopName, sampleRate, Pop),
        [CoinName] = Deferred(CoinName, sampleRate, Coin),
        [BuildCompleteName] = Deferred(BuildCompleteName, sampleRate, BuildComplete),
        [LevelUpName] = Deferred(LevelUpName, sampleRate, LevelUp),
        [FootstepName] = Deferred(FootstepName, sampleRate, Footstep),
        [MusicLoopName] = Deferred(MusicLoopName, sampleRate, MusicLoop),
    };

    /// <summary>
    /// The recipe builds a whole clip, of which only the samples are kept. The channel count and
    /// rate given here must therefore match what Finish uses: 1 and the same rate.
    /// </summary>
    private static AudioClip Deferred(string name, int rate, Func<int, AudioClip> make)
        => new(name, 1, rate, () => make(rate).SampleArray);

    /// <summary>A woody thock: a falling low tone, an inharmonic knock and a short click.</summary>
    public static AudioClip Chop(int rate = DefaultSampleRate)
    {
        var b = new float[Frames(0.24, rate)];
        var noise = new Noise(11);
        double phase1 = 0, phase2 = 0;
        var click = new BandPass(2600, 1.2, rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            // The pitch falls from 230 Hz towards 140 Hz; after 0.03 s it is about 173 Hz.
            double f = 140 + 90 * Math.Exp(-t / 0.03);
            // Phase is accumulated because the frequency changes with time. Computing sin(2 * pi *
            // f * t) from the current f would bend the pitch wrongly.
            phase1 += 2 * Math.PI * f / rate;
            phase2 += 2 * Math.PI * f * 2.31 / rate;
            double body = Math.Sin(phase1) * Math.Exp(-t / 0.05);
            double knock = 0.45 * Math.Sin(phase2) * Math.Exp(-t / 0.022);
            double thump = 0.5 * Math.Sin(2 * Math.PI * 85 * t) * Math.Exp(-t / 0.06);
            // Filtered noise that dies within a few hundredths of a second, leaving only a click
            // at the front.
            double c = 0.9 * click.Next(noise.Next()) * Math.Exp(-t / 0.007);
            b[i] = (float)((body + knock + thump + c) * Attack(t, 0.0015));
        }
        return Finish(ChopName, b, rate, 0.8f);
    }

    /// <summary>A bright upward blip.</summary>
    public static AudioClip Pop(int rate = DefaultSampleRate)
    {
        var b = new float[Frames(0.13, rate)];
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            // Glides by equal ratios rather than equal steps, which the ear hears as even: 380 Hz
            // at the start, about 647 Hz at 0.03 s, 1100 Hz from 0.06 s on.
            double f = 380 * Math.Pow(1100.0 / 380.0, Math.Min(1.0, t / 0.06));
            phase += 2 * Math.PI * f / rate;
            double s = Math.Sin(phase) + 0.15 * Math.Sin(2 * phase);
            b[i] = (float)(s * Attack(t, 0.003) * Math.Exp(-t / 0.035));
        }
        return Finish(PopName, b, rate, 0.7f);
    }

    /// <summary>Two-tone ding: B5 then a ringing E6.</summary>
    public static AudioClip Coin(int rate = DefaultSampleRate)
    {
        var b = new float[Frames(0.55, rate)];
        AddBellTone(b, rate, 0.0, 987.77, 0.09, 0.05, 0.8);
        // Starts 15 ms before the first tone ends, so there is no gap, and finishes at 0.545 s,
        // just inside the buffer.
        AddBellTone(b, rate, 0.075, 1318.51, 0.47, 0.16, 1.0);
        return Finish(CoinName, b, rate, 0.7f);
    }

    /// <summary>A rising bell chord, C major.</summary>
    public static AudioClip BuildComplete(int rate = DefaultSampleRate)
    {
        var b = new float[Frames(1.6, rate)];
        double[] notes = [523.25, 659.25, 783.99, 1046.50];
        // Notes enter 90 ms apart, each 0.08 quieter than the one before (1.0, 0.92, 0.84, 0.76),
        // and ring together to the end.
        for (int n = 0; n < notes.Length; n++) AddBell(b, rate, n * 0.09, notes[n], 1.0 - n * 0.08);
        return Finish(BuildCompleteName, b, rate, 0.75f);
    }

    /// <summary>A quick rising arpeggio ending on a held note.</summary>
    public static AudioClip LevelUp(int rate = DefaultSampleRate)
    {
        var b = new float[Frames(1.0, rate)];
        double[] notes = [523.25, 659.25, 783.99, 1046.50, 1318.51];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            // The last note starts at 0.28 s and would run to 1.13 s. Add drops what lies past the
            // 1.0 s buffer, and the edge fade in Finish smooths the cut.
            AddSoftTone(b, rate, n * 0.07, notes[n], last ? 0.85 : 0.3, last ? 0.35 : 0.12, 0.9);
            // Adds a faint octave above the held note, 20 ms late; it ends at 1.0 s with the
            // buffer.
            if (last) AddSoftTone(b, rate, n * 0.07 + 0.02, notes[n] * 2, 0.7, 0.25, 0.25);
        }
        return Finish(LevelUpName, b, rate, 0.7f);
    }

    /// <summary>A soft step: low-passed noise with a faint thump.</summary>
    public static AudioClip Footstep(int rate = DefaultSampleRate)
    {
        var b = new float[Frames(0.1, rate)];
        var noise = new Noise(23);
        var lp1 = new LowPass(900, rate);
        var lp2 = new LowPass(1400, rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            // Two filters in series cut the highs more steeply than one. The factor 2.5 below
            // makes up for level lost in them.
            double n = lp2.Next(lp1.Next(noise.Next()));
            double thump = 0.25 * Math.Sin(2 * Math.PI * 75 * t);
            b[i] = (float)((n * 2.5 + thump) * Attack(t, 0.004) * Math.Exp(-t / 0.022));
        }
        return Finish(FootstepName, b, rate, 0.5f);
    }

    /// <summary>
    /// Four calm bars (Cmaj7, Am7, Fmaj7, G6 at 84 beats a minute): a soft pad, a bass and a plucked
    /// pentatonic tune. Tails wrap round to the start, so the clip loops without a seam.
    /// </summary>
    public static AudioClip MusicLoop(int rate = DefaultSampleRate)
    {
        const double bpm = 84;
        double beat = 60.0 / bpm;
        double bar = beat * 4;
        // The buffer is four bars long, about 11.43 s, rounded up to a whole frame. Wrapped tails
        // therefore land at the start of the loop in time with the beat.
        var b = new float[Frames(bar * 4, rate)];

        double[][] chords =
        [
            [130.81, 164.81, 196.00, 246.94], // C E G B
            [110.00, 130.81, 164.81, 196.00], // A C E G
            [87.31, 130.81, 174.61, 220.00],  // F C F A (open)
            [98.00, 146.83, 196.00, 246.94],  // G D G B
        ];
        double[] bass = [65.41, 55.00, 43.65, 49.00];
        for (int c = 0; c < 4; c++)
        {
            // Each pad sounds 0.7 s past its bar, under the fade-in of the next chord; the fourth
            // one wraps round under the first.
            foreach (var f in chords[c]) AddPad(b, rate, c * bar, bar, f, 0.16);
            AddSoftTone(b, rate, c * bar, bass[c], 1.6, 0.6, 0.5, wrap: true);
            // The bass repeats on the third beat, shorter and softer than on the first.
            AddSoftTone(b, rate, c * bar + 2 * beat, bass[c], 1.2, 0.5, 0.35, wrap: true);
        }

        // The tune, in eighths (0 = rest), on C major pentatonic.
        double C5 = 523.25, D5 = 587.33, E5 = 659.25, G5 = 783.99, A5 = 880.00, G4 = 392.00, A4 = 440.00, E4 = 329.63;
        double[][] tune =
        [
            [E5, 0, G5, 0, A5, G5, 0, E5],
            [C5, 0, E5, 0, D5, 0, C5, A4],
            [C5, 0, A4, 0, C5, D5, 0, E5],
            [D5, 0, G4, 0, A4, 0, E4, 0],
        ];
        for (int c = 0; c < 4; c++)
            for (int k = 0; k < 8; k++)
                if (tune[c][k] > 0) AddPluck(b, rate, c * bar + k * beat / 2, tune[c][k], 0.32, wrap: true);

        // No edge fade here: bringing the end to silence would leave an audible dip each time the
        // loop comes round.
        return Finish(MusicLoopName, b, rate, 0.6f, fadeEdges: false);
    }

    // ---- building blocks

    private static int Frames(double seconds, int rate) => (int)Math.Ceiling(seconds * rate);

    /// <summary>
    /// A straight ramp from 0 at t = 0, which keeps a tone from starting with a click. Finish does
    /// not fade the start, so recipes rely on this.
    /// </summary>
    private static double Attack(double t, double seconds) => t >= seconds ? 1.0 : t / seconds;

    /// <summary>
    /// Mixes by adding, so overlapping notes sum and may exceed full scale until Finish rescales
    /// them. With wrap, index 1005 in a buffer of 1000 lands at 5; without it, samples outside the
    /// buffer are dropped.
    /// </summary>
    private static void Add(float[] b, int index, double value, bool wrap)
    {
        if (wrap) index %= b.Length;
        // The unsigned cast turns a negative index into a huge one, so one comparison checks both
        // ends.
        if ((uint)index < (uint)b.Length) b[index] += (float)value;
    }

    private static void AddBellTone(float[] b, int rate, double start, double f, double length, double decay, double amp)
    {
        int s0 = (int)(start * rate), n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double w = 2 * Math.PI * f * t;
            double v = Math.Sin(w) + 0.3 * Math.Sin(2 * w) + 0.08 * Math.Sin(3 * w);
            Add(b, s0 + i, amp * v * Attack(t, 0.002) * Math.Exp(-t / decay) * Release(t, length, 0.01), false);
        }
    }

    private static void AddBell(float[] b, int rate, double start, double f, double amp)
    {
        // Partials that are not whole multiples of the note (2.76 and 5.4) give the metallic
        // colour. The three arrays are read in parallel and must keep equal lengths; higher
        // partials are quieter and die sooner.
        double[] ratio = [1.0, 2.0, 2.76, 5.4];
        double[] level = [1.0, 0.45, 0.22, 0.08];
        double[] decay = [0.55, 0.32, 0.22, 0.12];
        // Runs to the end of the buffer, with no release of its own; the fade in Finish closes it.
        int s0 = (int)(start * rate), n = b.Length - s0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double v = 0;
            for (int p = 0; p < ratio.Length; p++) v += level[p] * Math.Sin(2 * Math.PI * f * ratio[p] * t) * Math.Exp(-t / decay[p]);
            Add(b, s0 + i, amp * v * Attack(t, 0.003), false);
        }
    }

    private static void AddSoftTone(float[] b, int rate, double start, double f, double length, double decay, double amp, bool wrap = false)
    {
        int s0 = (int)(start * rate), n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double w = 2 * Math.PI * f * t;
            double v = Math.Sin(w) + Math.Sin(3 * w) / 9.0;
            // The exponential decay never quite reaches zero, so Release brings the last 30 ms
            // down to silence.
            Add(b, s0 + i, amp * v * Attack(t, 0.006) * Math.Exp(-t / decay) * Release(t, length, 0.03), wrap);
        }
    }

    private static void AddPad(float[] b, int rate, double start, double length, double f, double amp)
    {
        const double fadeIn = 0.45, tail = 0.7;
        // The tail comes on top of the length, so a pad writes length + 0.7 s of samples.
        int s0 = (int)(start * rate), n = (int)((length + tail) * rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // Rises over 0.45 s, holds at 1 until length, then falls over the tail. A length
            // shorter than fadeIn would make the level jump at the end of the fade.
            double env = t < fadeIn ? Smooth(t / fadeIn) : t < length ? 1.0 : 1.0 - Smooth((t - length) / tail);
            // Two copies detuned by 0.15% up and down drift in and out of phase, giving a slow
            // swell: at 196 Hz they beat about 0.6 times a second. The last term is a quiet
            // octave.
            double v = Math.Sin(2 * Math.PI * f * 1.0015 * t) + Math.Sin(2 * Math.PI * f * 0.9985 * t) + 0.2 * Math.Sin(4 * Math.PI * f * t);
            Add(b, s0 + i, amp * 0.5 * v * env, true);
        }
    }

    private static void AddPluck(float[] b, int rate, double start, double f, double amp, bool wrap)
    {
        const double length = 1.1;
        int s0 = (int)(start * rate), n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double v = 0;
            // Harmonic k starts at 1 / k^1.6 and decays at 2.5 + 3k per second (5.5 for the first,
            // 14.5 for the fourth), so the note begins bright and mellows like a plucked string.
            for (int k = 1; k <= 4; k++) v += Math.Sin(2 * Math.PI * f * k * t) / Math.Pow(k, 1.6) * Math.Exp(-t * (2.5 + 3.0 * k));
            Add(b, s0 + i, amp * v * Attack(t, 0.004) * Release(t, length, 0.05), wrap);
        }
    }

    /// <summary>
    /// The counterpart of Attack: 1 until the last stretch, then a straight ramp to 0 at length.
    /// With length 1.1 and seconds 0.05, t = 1.075 gives 0.5.
    /// </summary>
    private static double Release(double t, double length, double seconds) => t <= length - seconds ? 1.0 : Math.Max(0.0, (length - t) / seconds);

    /// <summary>
    /// Eases with zero slope at both ends, so pad fades have no corner: 0.25 gives about 0.156 and
    /// 0.5 gives 0.5.
    /// </summary>
    private static double Smooth(double x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }

    private static AudioClip Finish(string name, float[] b, int rate, float peak, bool fadeEdges = true)
    {
        float max = 0f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        // Scales the loudest sample to peak: with a maximum of 2 and a peak of 0.8, samples are
        // multiplied by 0.4. A silent buffer is left alone to avoid dividing by zero.
        if (max > 0f)
            for (int i = 0; i < b.Length; i++) b[i] *= peak / max;
        if (fadeEdges)
        {
            // Fades the last 5 ms (220 samples at 44100), or a quarter of a very short clip. Only
            // the end is treated, and i = 0 sets the final sample to exactly 0.
            int fade = Math.Min(b.Length / 4, rate / 200);
            for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= i / (float)fade;
        }
        return new AudioClip(name, b, 1, rate);
    }

    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// A xorshift state of 0 would stay 0 for good, so a seed of 0 is replaced by 1.
        /// </summary>
        private uint _s = seed == 0 ? 1u : seed;
        public double Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // Maps the 32-bit state to the range -1 to 1.
            return _s / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }

    private sealed class LowPass(double cutoff, int rate)
    {
        /// <summary>
        /// The share of the gap to the input closed per sample, between 0 and 1 for a positive
        /// cutoff: 900 Hz at 44100 gives about 0.12.
        /// </summary>
        private readonly double _a = 1 - Math.Exp(-2 * Math.PI * cutoff / rate);
        private double _y;
        public double Next(double x) => _y += _a * (x - _y);
    }

    /// <summary>A band-pass biquad (constant peak gain).</summary>
    private sealed class BandPass
    {
        private readonly double _b0, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public BandPass(double f, double q, int rate)
        {
            double w = 2 * Math.PI * f / rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            // Coefficients are divided by a0 once here, so Next needs no division. The middle
            // input coefficient of this filter is zero, which is why there is no _b1.
            _b0 = alpha / a0; _b2 = -alpha / a0; _a1 = -2 * Math.Cos(w) / a0; _a2 = (1 - alpha) / a0;
        }

        public double Next(double x)
        {
            double y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            // The older value of each pair must be overwritten first, or both would end up holding
            // the newest sample.
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
