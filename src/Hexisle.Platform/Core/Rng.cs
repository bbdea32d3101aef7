/*
 * Generates repeatable random numbers from an integer seed. Reseed spreads the seed over four
 * state words, NextUInt advances them, and the float, integer and geometric draws are all derived
 * from NextUInt. Results therefore depend on the order of calls: an added or removed draw shifts
 * those after it. Rand forwards to the generator of whichever world is current at the call.
 */
using System.Numerics;

namespace Hexisle.Platform;

/// <summary>Seeded random numbers (xoshiro128**); every random draw of the game goes through one of these.</summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        // The cast through uint keeps a negative seed from sign-extending: -1 becomes 4294967295.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref z); _s1 = (uint)SplitMix(ref z); _s2 = (uint)SplitMix(ref z); _s3 = (uint)SplitMix(ref z);
        // An all-zero state would stay zero forever, since the step only shifts, rotates and XORs.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        // The result and t are both taken from _s1 before the XORs below change it.
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 5) * (1.0 / (1u << 27));

    /// <summary>Uniform over [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        // An empty range returns without a draw, so the sequence does not advance.
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Scales the 32-bit draw by the span and keeps the high half: with a span of 6, a draw of
        // 0x80000000 gives min + 3. The long arithmetic lets the span exceed int.MaxValue.
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    public Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.PI * 2f);
        // The square root evens out the area; without it points would crowd the centre.
        float r = MathF.Sqrt(Value);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    public Vector3 InsideUnitSphere()
    {
        Vector3 d = OnUnitSphere();
        // Volume grows with the cube of the radius, hence the cube root.
        return d * MathF.Cbrt(Value);
    }

    public Vector3 OnUnitSphere()
    {
        // Slices of equal height on a sphere have equal area, so a uniform z with a uniform angle
        // covers the surface evenly.
        float z = Range(-1f, 1f);
        float a = Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>Class-level access to the current world's random numbers.</summary>
public static class Rand
{
    private static Rng R => World.Current.Random;
    public static float Value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle();
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere();
    public static Vector3 OnUnitSphere => R.OnUnitSphere();
    public static void InitState(int seed) => R.Reseed(seed);
}
