/*
 * Provides stateless float, vector and quaternion helpers. Angle work rests on Repeat, which
 * DeltaAngle and NormalizeAngle use to wrap degrees; LerpAngle and SignedAngleY build on
 * DeltaAngle. Rotations converts between Euler degrees and quaternions, builds rotations from
 * directions, and measures or limits the turn between two rotations. FromEuler and ToEuler must
 * keep the same axis order, or a round trip would change the rotation.
 */
using System.Numerics;

namespace Hexisle.Platform;

/// <summary>Angles, interpolation and the engine's Euler convention (Z, then X, then Y; degrees).</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero. A descending range works too: (10, 0, 2.5)
    /// gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Smallest signed difference from <paramref name="current"/> to <paramref name="target"/>, in degrees (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // Wrapping comes first, then a turn over 180 is taken the other way round: 350 to 10 is
        // -340, wrapped to 20; 10 to 350 is 340, returned as -20.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The result is not wrapped: going from 350 to 10 ends at 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Rounding can make Repeat return the full length, as for a tiny negative angle, so 360 is
    /// folded to 0.
    /// </summary>
    public static float NormalizeAngle(float degrees) { float a = Repeat(degrees, 360f); return a >= 360f ? 0f : a; }
    /// <summary>
    /// The tolerance scales with the larger magnitude but stays at least 1e-6, so values near zero
    /// can still match.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // The Epsilon test keeps a near-zero length out of the division.
        return len <= maxDistance || len < Epsilon ? target : current + d / len * maxDistance;
    }

    public static Vector3 ClampLength(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    public static Vector2 ClampLength(Vector2 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    public static Vector3 NormalizeSafe(Vector3 v) { float l = v.Length(); return l > Epsilon ? v / l : Vector3.Zero; }
    public static Vector2 NormalizeSafe(Vector2 v) { float l = v.Length(); return l > Epsilon ? v / l : Vector2.Zero; }

    public static float SignedAngleY(Vector3 from, Vector3 to)
    {
        // Subtracts the two headings on the ground plane, ignoring Y, so +Z to +X gives 90.
        // DeltaAngle then wraps the difference.
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        return DeltaAngle(0f, a * Rad2Deg);
    }
}

/// <summary>Rotations in the world frame: Y up, +Z forward, +X right; positive yaw turns +Z toward +X.</summary>
public static class Rotations
{
    /// <summary>Euler angles in degrees, applied Z first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// A quaternion product applies its right-hand factor first, so the order Y * X * Z turns about
    /// Z, then X, then Y.
    /// </summary>
    public static Quaternion FromEuler(float x, float y, float z)
        => Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Maths.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Maths.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Maths.Deg2Rad));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        // With this axis order f.Y equals -sin(x). The clamp stops a rounding overshoot from
        // making Asin return NaN.
        float x = MathF.Asin(Maths.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Cos(x) > 1e-4f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down, yaw and roll turn about the same axis, so roll is set
            // to 0 and yaw carries both: (90, 30, 10) comes back as (90, 20, 0).
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(
            Maths.NormalizeAngle(x * Maths.Rad2Deg),
            Maths.NormalizeAngle(y * Maths.Rad2Deg),
            Maths.NormalizeAngle(z * Maths.Rad2Deg));
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 z = Maths.NormalizeSafe(forward);
        if (z == Vector3.Zero) return Quaternion.Identity;
        Vector3 x = Vector3.Cross(up, z);
        // An up vector parallel to forward, or zero, gives no usable right axis, so another axis
        // that is not parallel to forward replaces it.
        if (x.LengthSquared() < 1e-10f)
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows hold the rotated X, Y and Z axes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value is needed because q and -q are the same rotation; the cap at 1 keeps
        // Acos from returning NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Maths.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        // Slerp takes the allowed share of the turn: 30 degrees of a 90 degree gap is a third.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>Yaw in degrees of a direction on the ground plane.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Maths.Rad2Deg;
}
