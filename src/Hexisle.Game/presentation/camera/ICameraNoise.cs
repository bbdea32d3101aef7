/// <summary>The noise stage of a virtual camera: how strongly its noise moves it.</summary>
public interface ICameraNoise
{
    float AmplitudeGain { get; set; }
}
