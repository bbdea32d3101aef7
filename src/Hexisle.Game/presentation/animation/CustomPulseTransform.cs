using Hexisle.Platform.Tweening;

/// <summary>A squash-and-stretch pulse embedded in a component; every pulse returns to scale 1.</summary>
public class CustomPulseTransform
{
    public Transform? pulsableTransform;
    public float defaultScale;
    public float scaleToGetY;
    public float scaleToGetXZ;
    public float scaleTimeToGo;
    public float scaleTimeToBack;
    public Ease scaleEase;
    public bool shakeRotation;
    public float shakeDuration;
    public float shakeStrength;
    public int shakeVibrato;
    public float shakeRandomness;
    public ShakeRandomnessMode shakeRandomnessMode;

    /// <summary>Pulses are not cancelled: one started during another adds tweens on the same axes.</summary>
    public void Pulse()
    {
        var t = pulsableTransform;
        if (t == null || t.SceneObject.IsDestroyed) return;
        defaultScale = 1f;
        // Reduced motion keeps a smaller pulse around the rest scale.
        float k = PlayerOptions.MotionScale;
        float toY = defaultScale + (scaleToGetY - defaultScale) * k, toXZ = defaultScale + (scaleToGetXZ - defaultScale) * k;
        Leg(t.ScaleYTo(toY, scaleTimeToGo), t.ScaleYTo(defaultScale, scaleTimeToBack), t);
        Leg(t.ScaleXTo(toXZ, scaleTimeToGo), t.ScaleXTo(defaultScale, scaleTimeToBack), t);
        Leg(t.ScaleZTo(toXZ, scaleTimeToGo), t.ScaleZTo(defaultScale, scaleTimeToBack), t);
        if (shakeRotation)
            RotationShake.Start(t, shakeDuration, new Vector3(shakeStrength * k), shakeVibrato, shakeRandomness, true, shakeRandomnessMode);
    }

    private void Leg(Tween go, Tween back, Transform t)
        => Tweens.Sequence().Append(go.SetEase(scaleEase)).Append(back.SetEase(scaleEase)).SetTarget(t);
}
