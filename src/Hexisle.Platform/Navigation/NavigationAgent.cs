using System.Numerics;

namespace Hexisle.Platform.Navigation;

/// <summary>
/// Walks its object to a destination over the walkable ground at <see cref="Speed"/>, turning toward where
/// it goes at <see cref="AngularSpeed"/> and halting <see cref="StoppingDistance"/> short of the end.
/// Agents move in the frame's physics phase, before trigger contacts are found.
/// </summary>
public sealed class NavigationAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private int _next;
    private NavigationWorld? _world;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }

    /// <summary>Other agents are kept this far from its centre (0: it passes through them).</summary>
    public float AvoidanceRadius { get; set; } = 0.3f;

    /// <summary>How close to the stopping distance counts as there: a walk never ends a hair short of it.</summary>
    public const float ArrivalTolerance = 1e-3f;

    /// <summary>Whether the agent turns its object toward its velocity.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath { get; private set; }

    /// <summary>Paths are planned at once, so none is ever waiting.</summary>
    public bool PathPending => false;

    /// <summary>False when the last path ends short of its destination (unreachable ground).</summary>
    public bool PathComplete { get; private set; }

    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>The corners still ahead, the end last.</summary>
    public IReadOnlyList<Vector3> Corners => _corners.Count == 0 ? _corners : _corners.GetRange(_next, _corners.Count - _next);

    /// <summary>Length of the path still ahead; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = 0f;
            Vector3 at = Transform.Position;
            for (int i = _next; i < _corners.Count; i++) { d += Flat(_corners[i] - at); at = _corners[i]; }
            return d;
        }
    }

    private NavigationWorld Nav => _world ??= SceneObject.World.GetSystem<NavigationWorld>();

    protected internal override void OnEnable() => Nav.Add(this);

    protected internal override void OnDisable()
    {
        Nav.Remove(this);
        Velocity = Vector3.Zero;
    }

    /// <summary>Plans a path to the point; false when no walkable ground is near the agent.</summary>
    public bool SetDestination(Vector3 destination)
    {
        Destination = destination;
        PathComplete = Nav.CalculatePath(Transform.Position, destination, _corners);
        _next = 0;
        HasPath = _corners.Count > 0;
        return HasPath;
    }

    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent on the walkable ground nearest the point, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Nav.SamplePosition(position, 2f, out var p)) return false;
        Transform.Position = p;
        ResetPath();
        return true;
    }

    internal void Replan() => SetDestination(Destination);

    internal void Advance(float dt)
    {
        if (!HasPath || IsStopped || dt <= 0f) { Velocity = Vector3.Zero; return; }
        var t = Transform;
        Vector3 pos = t.Position;
        float remaining = RemainingDistance;
        if (remaining <= StoppingDistance + ArrivalTolerance) { Velocity = Vector3.Zero; return; }
        float budget = MathF.Min(Speed * dt, remaining - StoppingDistance);
        Vector3 start = pos;
        while (budget > 0f && _next < _corners.Count)
        {
            Vector3 target = _corners[_next];
            float d = Flat(target - pos);
            if (d <= budget)
            {
                pos = target;
                budget -= d;
                if (_next < _corners.Count - 1) _next++;
                else break;
            }
            else
            {
                Vector3 step = target - pos;
                pos += new Vector3(step.X, 0f, step.Z) / d * budget;
                budget = 0f;
            }
        }
        if (Nav.TryGetHeight(pos, out float y)) pos.Y = y;
        t.Position = pos;
        Velocity = (pos - start) / dt;
        var flat = new Vector3(Velocity.X, 0f, Velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-8f)
            t.Rotation = Rotations.RotateTowards(t.Rotation, Rotations.LookRotation(flat), AngularSpeed * dt);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
