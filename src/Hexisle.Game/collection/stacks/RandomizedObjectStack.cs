/// <summary>Three flags, one per axis.</summary>
public struct Vector3Bool
{
    public bool x;
    public bool y;
    public bool z;

    public Vector3Bool(bool x, bool y, bool z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly bool Any() => x || y || z;
}

/// <summary>Per-axis bounds of a random addition, which axes get one, and which grid coordinates its draw depends on.</summary>
public sealed class RandomVectorOptions
{
    public Vector3 min;
    public Vector3 max;
    public Vector3Bool randomize;
    public Vector3Bool repeat;
    public int seedOffset;
}

/// <summary>
/// A grid stack with jitter: each slot's position and rotation get a random addition. With repeat flags the
/// draw is seeded by the grid coordinates they name, so objects sharing them always share the jitter.
/// </summary>
public abstract class RandomizedObjectStack<TObject> : MultiColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal RandomVectorOptions _positionOptions = new();
    internal RandomVectorOptions _rotationOptions = new();

    private readonly Rng _random = new(0);

    public override Vector3 GetObjectPosition(int index) => base.GetObjectPosition(index) + GetRandomVector(_positionOptions, index);

    public override Vector3 GetObjectRotation(int index) => GetRandomVector(_rotationOptions, index);

    protected Vector3 GetRandomVector(RandomVectorOptions options, int index)
    {
        if (options == null || !options.randomize.Any()) return Vector3.Zero;
        int seed = options.repeat.Any() ? GetSeed(index, options.repeat, options.seedOffset) : Environment.TickCount;
        _random.Reseed(seed);
        float x = options.randomize.x ? _random.Range(options.min.X, options.max.X) : 0f;
        float y = options.randomize.y ? _random.Range(options.min.Y, options.max.Y) : 0f;
        float z = options.randomize.z ? _random.Range(options.min.Z, options.max.Z) : 0f;
        return new Vector3(x, y, z);
    }

    protected int GetSeed(int index, Vector3Bool repeat, int seedOffset)
    {
        int a = repeat.x ? _xRows * (GetObjectX(index) + 1) : 0;
        int b = repeat.y ? _xRows * (GetObjectY(index) + 1) * _zRows : 0;
        int c = repeat.z ? GetObjectZ(index) + 1 : 0;
        return seedOffset + a + b + c;
    }
}
