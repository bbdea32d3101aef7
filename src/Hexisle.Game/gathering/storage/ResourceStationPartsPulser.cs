/// <summary>Pulses its part once whenever it is switched on (a pile prop appearing).</summary>
public class ResourceStationPartsPulser : Component
{
    internal CustomPulseTransform? _pulser;

    protected override void OnEnable() => _pulser?.Pulse();
}
