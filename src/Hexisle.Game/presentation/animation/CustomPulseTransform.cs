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
        Leg(t.ScaleYTo(scaleToGetY, scaleTimeToGo), t.ScaleYTo(defaultScale, scaleTimeToBack), t);
        Leg(t.ScaleXTo(scaleToGetXZ, scaleTimeToGo), t.ScaleXTo(defaultScale, scaleTimeToBack), t);
        Leg(t.ScaleZTo(scaleToGetXZ, scaleTimeToGo), t.ScaleZTo(defaultScale, scaleTimeToBack), t);
        if (shakeRotation)
            RotationShake.Start(t, shakeDuration, new Vector3(shakeStrength), shakeVibrato, shakeRandomness, true, shakeRandomnessMode);
    }

    private void Leg(Tween go, Tween back, Transform t)
        => Tweens.Sequence().Append(go.SetEase(scaleEase)).Append(back.SetEase(scaleEase)).SetTarget(t);
}
