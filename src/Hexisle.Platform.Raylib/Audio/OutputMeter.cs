using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Audio;

/// <summary>Sums the energy of the device's mixed output per channel while attached (checks of the audio path).</summary>
internal static unsafe class OutputMeter
{
    private static double s_left, s_right;
    private static long s_frames;

    public static void Start()
    {
        s_left = s_right = 0;
        s_frames = 0;
        R.AttachAudioMixedProcessor(&Meter);
    }

    /// <summary>Frames mixed since Start, read while the meter runs.</summary>
    public static long Frames => Interlocked.Read(ref s_frames);

    /// <summary>Energy of both channels so far, read while the meter runs (a rough read: the mixer may be mid-buffer).</summary>
    public static double Energy => Volatile.Read(ref s_left) + Volatile.Read(ref s_right);

    public static (double Left, double Right, long Frames) Stop()
    {
        R.DetachAudioMixedProcessor(&Meter);
        return (s_left, s_right, s_frames);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Meter(void* buffer, uint frames)
    {
        var f = (float*)buffer;
        for (uint i = 0; i < frames; i++)
        {
            s_left += f[2 * i] * f[2 * i];
            s_right += f[2 * i + 1] * f[2 * i + 1];
        }
        s_frames += frames;
    }
}
