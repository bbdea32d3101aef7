using Hexisle.Platform.Haptics;

/// <summary>Vibration patterns for the game, through the platform's haptics with its global switch.</summary>
public static class HapticsManager
{
    /// <summary>The patterns; the values match the platform's pattern order and are passed on unchanged.</summary>
    public enum HapticType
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

    // Asked once, on first use: the host installs the device's haptics before any game code runs.
    private static bool? _hapticsSupported;

    private static bool HapticsSupported => _hapticsSupported ??= HapticFeedback.IsSupported;

    public static void Haptic(HapticType hapticType)
    {
        if (!HapticsSupported) return;
        HapticFeedback.Play((HapticPattern)hapticType);
    }

    /// <summary>The global switch; while off, pattern requests are ignored.</summary>
    public static void SetHapticsEnabled(bool enabled) => HapticFeedback.SetEnabled(enabled);

    public static void SelectionHaptic() => Haptic(HapticType.Selection);
    public static void SuccessHaptic() => Haptic(HapticType.Success);
    public static void WarningHaptic() => Haptic(HapticType.Warning);
    public static void FailureHaptic() => Haptic(HapticType.Failure);
    public static void LightImpactHaptic() => Haptic(HapticType.LightImpact);
    public static void MediumImpactHaptic() => Haptic(HapticType.MediumImpact);
    public static void HeavyImpactHaptic() => Haptic(HapticType.HeavyImpact);
    public static void RigidImpactHaptic() => Haptic(HapticType.RigidImpact);
    public static void SoftImpactHaptic() => Haptic(HapticType.SoftImpact);

    /// <summary>Forgets the support answer so the next request asks the platform again (tests swap the device).</summary>
    internal static void ForgetSupport() => _hapticsSupported = null;
}
