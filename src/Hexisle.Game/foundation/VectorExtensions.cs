/// <summary>Axes of a vector, combinable.</summary>
[Flags]
public enum AxisFlags
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

public static class VectorExtensions
{
    /// <summary>The vector with every flagged component set to 0.</summary>
    public static Vector3 IgnoreAxis(this Vector3 v, AxisFlags ignoreFlags) => v.IgnoreAxis(ignoreFlags, Vector3.Zero);

    /// <summary>The vector with every flagged component taken from <paramref name="source"/>.</summary>
    public static Vector3 IgnoreAxis(this Vector3 v, AxisFlags ignoreFlags, Vector3 source) => new(
        (ignoreFlags & AxisFlags.X) != 0 ? source.X : v.X,
        (ignoreFlags & AxisFlags.Y) != 0 ? source.Y : v.Y,
        (ignoreFlags & AxisFlags.Z) != 0 ? source.Z : v.Z);

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    /// <summary>The 3D vector (x, y, z).</summary>
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>A ground-plane vector from a 2D one: (x, y, v.y).</summary>
    public static Vector3 XyToXz(this Vector2 v, float y) => new(v.X, y, v.Y);
}

/// <summary>Random vectors from the world's seeded source; draws are inclusive and x is drawn first.</summary>
public static class VectorUtils
{
    public static Vector3 RandomXY(float min, float max) => RandomXY(min, max, min, max);

    public static Vector3 RandomXZ(float min, float max) => RandomXZ(min, max, min, max);

    public static Vector3 RandomXY(float minX, float maxX, float minY, float maxY)
    {
        float x = Rand.Range(minX, maxX);
        float y = Rand.Range(minY, maxY);
        return new Vector3(x, y, 0f);
    }

    public static Vector3 RandomXZ(float minX, float maxX, float minZ, float maxZ)
    {
        float x = Rand.Range(minX, maxX);
        float z = Rand.Range(minZ, maxZ);
        return new Vector3(x, 0f, z);
    }

    public static Vector2 RandomInsideCircle(float radius) => Rand.InsideUnitCircle * radius;

    public static Vector3 RandomInsideSphere(float radius) => Rand.InsideUnitSphere * radius;
}
