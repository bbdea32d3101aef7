using Hexisle.Platform.Paths;

/// <summary>
/// Walks a direction controller along a path up to a desired distance: a carrot point moves along the path
/// at the character's own speed and the character steers toward it. A desired distance behind the carrot
/// walks the character back along the path.
/// </summary>
public class BezierPathFollower : Component
{
    internal CharacterControllerDirection? _controller;
    internal float _currentDistanceOnPath;
    internal float _desiredDistanceOnPath;
    internal bool _hasReachedDesiredDistance = true;
    internal VertexPath? _path;

    /// <summary>Raised when the desired distance is reached.</summary>
    public Action? DestinationReached;

    public float CurrentDistanceOnPath => _currentDistanceOnPath;
    public float DesiredDistanceOnPath => _desiredDistanceOnPath;
    public bool HasReachedDesiredDistance => _hasReachedDesiredDistance;
    public VertexPath? Path => _path;

    public void SetPath(VertexPath path)
    {
        _path = path;
        _currentDistanceOnPath = path == null ? 0f : path.GetClosestDistanceAlongPath(Transform.Position);
    }

    public void SetDesiredDistanceOnPath(float desiredDistance)
    {
        _desiredDistanceOnPath = desiredDistance;
        _hasReachedDesiredDistance = _currentDistanceOnPath == desiredDistance;
    }

    protected override void OnUpdate()
    {
        if (_hasReachedDesiredDistance || _path == null || _controller == null) return;
        float step = Time.DeltaTime * _controller.MoveIntensity * _controller.BaseMoveSpeed;
        bool forward = _desiredDistanceOnPath >= _currentDistanceOnPath;
        _currentDistanceOnPath += forward ? step : -step;
        bool reached = forward ? _currentDistanceOnPath >= _desiredDistanceOnPath : _currentDistanceOnPath <= _desiredDistanceOnPath;
        if (reached) _currentDistanceOnPath = _desiredDistanceOnPath;

        var p = _path.GetPointAtDistance(_currentDistanceOnPath);
        p.Y = 0f;
        var q = Transform.Position;
        q.Y = 0f;
        if (reached)
        {
            _hasReachedDesiredDistance = true;
            DestinationReached?.Invoke();
            _controller.MoveIntensity = 0f;
            return;
        }
        var d = p - q;
        float len = d.Length();
        _controller.MoveDirection = len < 0.00001f ? Vector3.Zero : d / len;
        _controller.MoveIntensity = 1f;
    }
}
