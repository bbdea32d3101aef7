using System.Runtime.CompilerServices;
using Hexisle.Platform.Tweening;

/// <summary>
/// Rotation shakes as offsets on a rest pose. Every shake of a transform adds its own offset; when the last
/// one ends the rest pose comes back exactly, so a shake started during another never leaves the object tilted.
/// </summary>
public static class RotationShake
{
    private sealed class Layer
    {
        public Quaternion Rest;
        public readonly List<Shake> Active = new();
    }

    // Shakes come with every strike on a dropper: each is reused, with its callbacks, once it has ended.
    private sealed class Shake
    {
        public Transform Transform = null!;
        public Layer Layer = null!;
        public Vector3[] Points = [];
        public int Count;
        public Vector3 Offset;
        public readonly Action<float> MoveCallback;
        public readonly Action EndCallback;

        public Shake()
        {
            MoveCallback = p => Move(this, p);
            EndCallback = () => End(this);
        }
    }

    [ThreadStatic] private static Stack<Shake>? t_free;

    private static readonly ConditionalWeakTable<Transform, Layer> Layers = new();

    /// <summary>
    /// Shakes the local rotation for <paramref name="duration"/> seconds: about <paramref name="vibrato"/> turns a
    /// second of up to <paramref name="strength"/> degrees per axis, each away from the opposite of the last by up
    /// to <paramref name="randomness"/> degrees. The tween's target is the transform.
    /// </summary>
    public static Tween Start(Transform transform, float duration, Vector3 strength, int vibrato, float randomness,
        bool fadeOut, ShakeRandomnessMode mode)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var layer = Layers.GetValue(transform, static t => new Layer());
        if (layer.Active.Count == 0) layer.Rest = transform.LocalRotation;
        var shake = (t_free ??= new Stack<Shake>()).TryPop(out var free) ? free : new Shake();
        shake.Transform = transform;
        shake.Layer = layer;
        shake.Offset = Vector3.Zero;
        Build(shake, transform.SceneObject.World.Random, Math.Max(0f, duration), strength, Math.Max(1, vibrato),
            Maths.Clamp(randomness, 0f, 180f), fadeOut, mode);
        layer.Active.Add(shake);
        return Tweens.Value(0f, 1f, Math.Max(0f, duration), shake.MoveCallback)
            .SetEase(Ease.Linear)
            .SetTarget(transform)
            .OnKill(shake.EndCallback);
    }

    /// <summary>True while a shake of this transform runs.</summary>
    public static bool IsShaking(Transform transform) => Layers.TryGetValue(transform, out var l) && l.Active.Count > 0;

    private static void Build(Shake s, Rng rng, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, ShakeRandomnessMode mode)
    {
        int n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        if (s.Points.Length < n) s.Points = new Vector3[n];
        s.Count = n;
        float maxTurn = (mode == ShakeRandomnessMode.Harmonic ? randomness * 0.5f : randomness) * Maths.Deg2Rad;
        Vector3 dir = rng.OnUnitSphere();
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0) dir = Turn(-dir, rng.Range(-maxTurn, maxTurn), rng);
            float amplitude = fadeOut ? 1f - (float)i / (n - 1) : 1f;
            s.Points[i] = dir * strength * amplitude;
        }
        s.Points[n - 1] = Vector3.Zero;
    }

    private static Vector3 Turn(Vector3 dir, float radians, Rng rng)
    {
        Vector3 axis = Vector3.Cross(dir, rng.OnUnitSphere());
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians));
    }

    // The path runs from rest through the points, the last of which is rest again.
    private static void Move(Shake s, float t)
    {
        if (s.Transform == null || s.Transform.SceneObject.IsDestroyed) return;
        Vector3 offset = Vector3.Zero;
        if (t > 0f && t < 1f)
        {
            float x = t * s.Count;
            int seg = Math.Min((int)x, s.Count - 1);
            Vector3 a = seg == 0 ? Vector3.Zero : s.Points[seg - 1];
            offset = Vector3.Lerp(a, s.Points[seg], x - seg);
        }
        s.Offset = offset;
        Apply(s.Layer, s.Transform);
    }

    private static void End(Shake s)
    {
        var (layer, transform) = (s.Layer, s.Transform);
        layer.Active.Remove(s);
        s.Offset = Vector3.Zero;
        s.Transform = null!;
        s.Layer = null!;
        (t_free ??= new Stack<Shake>()).Push(s);
        if (transform.SceneObject.IsDestroyed) return;
        Apply(layer, transform);
    }

    private static void Apply(Layer layer, Transform transform)
    {
        Vector3 sum = Vector3.Zero;
        foreach (var s in layer.Active) sum += s.Offset;
        transform.LocalRotation = layer.Active.Count == 0 ? layer.Rest : layer.Rest * Rotations.FromEuler(sum);
    }
}
