/// <summary>Sends a destination controller to the followed transform, slower as it gets close.</summary>
public class FollowTargetDestinationProvider : FollowTargetProviderBase
{
    internal CharacterControllerDestination? _controller;
    internal AnimationCurve? _speedByRemainingDistance;

    protected override void Provide()
    {
        if (_followTransform == null || _controller == null) return;
        _controller.SetDestination(_followTransform.Position);
        float r = _controller.RemainingDistance - _controller.StoppingDistance;
        _controller.MoveIntensity = IntensityAt(_speedByRemainingDistance, r);
    }
}
