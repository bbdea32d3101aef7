/// <summary>Points a direction controller at the followed transform, slower as it gets close, stopping short of it.</summary>
public class FollowTargetDirectionProvider : FollowTargetProviderBase
{
    internal CharacterControllerDirection? _controller;
    internal AnimationCurve? _speedByRemainingDistance;
    internal float _stoppingDistance;

    protected override void Provide()
    {
        if (_followTransform == null || _controller == null) return;
        var d = _followTransform.Position - _controller.Transform.Position;
        float n = d.Length();
        var direction = n <= 0.00001f ? Vector3.Zero : d / n;
        _controller.MoveDirection = new Vector3(direction.X, 0f, direction.Z);
        _controller.MoveIntensity = IntensityAt(_speedByRemainingDistance, n - _stoppingDistance);
    }
}
