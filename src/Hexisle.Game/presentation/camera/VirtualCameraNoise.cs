using Hexisle.Platform.Cameras;

/// <summary>The noise stage of a virtual camera as a shaker drives it.</summary>
public sealed class VirtualCameraNoise(CameraNoise noise) : ICameraNoise
{
    public float AmplitudeGain { get => noise.AmplitudeGain; set => noise.AmplitudeGain = value; }
}
