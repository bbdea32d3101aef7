using System.Collections;
using Hexisle.Platform.Cameras;

/// <summary>Shakes the scene's camera by turning up its noise for a while.</summary>
public class CameraShaker : Singleton<CameraShaker>
{
    /// <summary>The camera to shake: a component that is, or sits beside, its noise stage.</summary>
    internal Component? _cameraToShake;
    internal float _shakeAmplitude;
    internal float _shakeDuration;
    internal ICameraNoise? _noise;
    private float _shakeUntil = float.NegativeInfinity;

    public static CameraShaker? Instance => CurrentInstance;

    protected override void OnStart()
    {
        if (FindNoise() == null)
            TalvoLogger.Warning($"CameraShaker on '{Name}': the camera to shake has no noise stage.", SceneObject);
    }

    private ICameraNoise? FindNoise()
    {
        if (_noise != null || _cameraToShake == null || _cameraToShake.IsDestroyed) return _noise;
        var camera = _cameraToShake as VirtualCamera ?? _cameraToShake.GetComponent<VirtualCamera>();
        return _noise = _cameraToShake as ICameraNoise ?? _cameraToShake.GetComponent<ICameraNoise>()
            ?? (camera != null ? new VirtualCameraNoise(camera.Noise) : null);
    }

    /// <summary>Each shake runs its own length; overlapping ones keep the camera shaking until the last ends.</summary>
    public void ShakeCamera(float durationMultiplier)
    {
        // Reduced motion: no camera shake at all.
        if (!IsActiveAndEnabled || PlayerOptions.ReducedMotion) return;
        StartRoutine(Shake(_shakeDuration * durationMultiplier));
    }

    private IEnumerator Shake(float seconds)
    {
        var noise = FindNoise();
        float end = Time.Now + seconds;
        if (end > _shakeUntil) _shakeUntil = end;
        if (noise != null) noise.AmplitudeGain = _shakeAmplitude;
        yield return new WaitSeconds(seconds);
        // A longer shake started meanwhile keeps going; the last one to end calms the camera.
        if (noise != null && Time.Now >= _shakeUntil - 1e-4f) noise.AmplitudeGain = 0f;
    }
}
