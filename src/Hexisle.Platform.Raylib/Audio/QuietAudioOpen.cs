using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Audio;

/// <summary>
/// Opens the audio device without the sound libraries' own complaints on the console when there is none:
/// the game says so itself in one line.
/// </summary>
internal static unsafe partial class QuietAudioOpen
{
    private static bool s_alsaQuiet;

    public static void InitAudioDevice()
    {
        QuietAlsa();
        R.SetTraceLogLevel(TraceLogLevel.None);
        try { R.InitAudioDevice(); }
        finally { R.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    // The system's sound library prints every failed probe of a missing card to the error stream.
    private static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        s_alsaQuiet = true;
        try { _ = SetAlsaErrorHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler also takes printf arguments after these; a handler that ignores them may leave them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
