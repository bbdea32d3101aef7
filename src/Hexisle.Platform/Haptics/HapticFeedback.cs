namespace Hexisle.Platform.Haptics;

/// <summary>The ten vibration patterns, in the order the game's own haptic types use.</summary>
public enum HapticPattern
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>What plays patterns on a device.</summary>
public interface IHapticsBackend
{
    /// <summary>Whether this device can play patterns at all.</summary>
    bool IsSupported { get; }

    void Play(HapticPattern pattern);
}

/// <summary>A device without vibration.</summary>
public sealed class NullHapticsBackend : IHapticsBackend
{
    public bool IsSupported => false;
    public void Play(HapticPattern pattern) { }
}

/// <summary>Keeps every pattern it is asked to play; for tests.</summary>
public sealed class RecordingHapticsBackend : IHapticsBackend
{
    private readonly List<HapticPattern> _played = new();

    public RecordingHapticsBackend(bool supported = true) { IsSupported = supported; }

    public bool IsSupported { get; set; }
    public IReadOnlyList<HapticPattern> Played => _played;
    public void Play(HapticPattern pattern) => _played.Add(pattern);
    public void Clear() => _played.Clear();
}

/// <summary>
/// Vibration patterns with one global switch, for the whole process like the device's motor.
/// While switched off, requests are ignored; <see cref="HapticPattern.None"/> never reaches the device.
/// </summary>
public static class HapticFeedback
{
    private static IHapticsBackend s_backend = new NullHapticsBackend();

    public static IHapticsBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new NullHapticsBackend();
    }

    public static bool IsSupported => s_backend.IsSupported;

    /// <summary>The global switch; on by default.</summary>
    public static bool Enabled { get; set; } = true;

    public static void SetEnabled(bool enabled) => Enabled = enabled;

    public static void Play(HapticPattern pattern)
    {
        if (!Enabled || pattern == HapticPattern.None || (uint)pattern > (uint)HapticPattern.None) return;
        s_backend.Play(pattern);
    }

    /// <summary>Back to no device and switched on (tests).</summary>
    public static void Reset()
    {
        s_backend = new NullHapticsBackend();
        Enabled = true;
    }
}
