using System.Numerics;
using Hexisle.Platform.Audio;
using Hexisle.Platform.Haptics;
using Hexisle.Platform.Raylib.Input;
using R = Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Audio;

/// <summary>
/// Opens the audio device (falling back to silence, with one log line, when there is none), gives the world
/// the device backend and the desktop haptics, and after each frame's work moves the listener and re-levels
/// the voices.
/// </summary>
public sealed class RaylibAudioLayer : IDesktopLayer
{
    private bool _openedDevice;
    private IAudioBackend? _backend;

    /// <summary>Where the listener is: set by the window loop to the live camera's pose.</summary>
    public Func<(Vector3 Position, Quaternion Rotation)>? ListenerProvider { get; set; }

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasDevice { get; private set; }

    private static Task<bool>? s_openingAhead;

    /// <summary>
    /// Starts opening the audio device on a worker (it probes the sound servers, some milliseconds even when there
    /// is none), so it happens while the window opens; <see cref="Open"/> then finds it open. Needs no window.
    /// </summary>
    public static void OpenDeviceAhead()
    {
        s_openingAhead ??= Task.Run(static () =>
        {
            if (R.IsAudioDeviceReady()) return false;
            QuietAudioOpen.InitAudioDevice();
            return true;
        });
    }

    public void Open(World world)
    {
        if (Interlocked.Exchange(ref s_openingAhead, null) is { } ahead) _openedDevice = ahead.GetAwaiter().GetResult();
        if (!R.IsAudioDeviceReady())
        {
            QuietAudioOpen.InitAudioDevice();
            _openedDevice = true;
        }
        HasDevice = R.IsAudioDeviceReady();
        if (HasDevice) _backend = new RaylibAudioBackend();
        else
        {
            _backend = new SilentAudioBackend();
            Log.Message("Audio: no audio device; playing silently.");
        }
        world.GetSystem<AudioSystem>().Backend = _backend;
        HapticFeedback.Backend = new DesktopHapticsBackend();
    }

    public void BeforeStep(World world) { }

    public void AfterStep(World world)
    {
        var audio = world.FindSystem<AudioSystem>();
        if (audio == null) return;
        if (ListenerProvider != null && audio.ListenerProvider == null) audio.ListenerProvider = ListenerProvider;
        audio.Sync();
    }

    public void DrawOverlay(World world, int width, int height) { }

    public void Close()
    {
        _backend?.Shutdown();
        _backend = null;
        if (_openedDevice && R.IsAudioDeviceReady()) R.CloseAudioDevice();
        _openedDevice = false;
    }
}
