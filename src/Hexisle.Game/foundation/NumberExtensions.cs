public static class IntExtensions
{
    public static int MoreThan(this int value, int min) => value < min ? min : value;

    public static int LessThan(this int value, int max) => value > max ? max : value;

    /// <summary>Unlike Math.Clamp this never throws: with min above max, min is tested first.</summary>
    public static int Clamp(this int value, int min, int max) => value < min ? min : value > max ? max : value;
}

public static class FloatExtensions
{
    public static float MoreThan(this float value, float min) => value < min ? min : value;

    public static float LessThan(this float value, float max) => value > max ? max : value;

    /// <summary>Unlike Math.Clamp this never throws: with min above max, min is tested first.</summary>
    public static float Clamp(this float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(this float value) => value.Clamp(0f, 1f);
}
