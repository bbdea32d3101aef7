using Hexisle.Platform.Haptics;
using R = Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Input;

/// <summary>
/// Haptics on the desktop: patterns go to the first gamepad's motors when one is connected. It reports
/// itself unsupported because this build's gamepad vibration has no effect, so the game does not count on it;
/// every request is kept in <see cref="Requests"/>.
/// </summary>
public sealed class DesktopHapticsBackend : IHapticsBackend
{
    private readonly List<HapticPattern> _requests = new();

    public bool IsSupported => false;

    public IReadOnlyList<HapticPattern> Requests => _requests;

    public void Play(HapticPattern pattern)
    {
        _requests.Add(pattern);
        if (_requests.Count > 256) _requests.RemoveRange(0, 128);
        var (left, right, seconds) = Motors(pattern);
        if (seconds > 0f && R.IsWindowReady() && R.IsGamepadAvailable(0)) R.SetGamepadVibration(0, left, right, seconds);
    }

    /// <summary>Low- and high-frequency motor strengths and a duration for each pattern.</summary>
    public static (float Left, float Right, float Seconds) Motors(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Selection => (0f, 0.25f, 0.03f),
        HapticPattern.Success => (0.3f, 0.6f, 0.12f),
        HapticPattern.Warning => (0.5f, 0.5f, 0.18f),
        HapticPattern.Failure => (0.8f, 0.4f, 0.3f),
        HapticPattern.LightImpact => (0.15f, 0.35f, 0.04f),
        HapticPattern.MediumImpact => (0.4f, 0.5f, 0.06f),
        HapticPattern.HeavyImpact => (0.9f, 0.7f, 0.09f),
        HapticPattern.RigidImpact => (0.2f, 0.9f, 0.04f),
        HapticPattern.SoftImpact => (0.5f, 0.1f, 0.08f),
        _ => (0f, 0f, 0f),
    };
}
