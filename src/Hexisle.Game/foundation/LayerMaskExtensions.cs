/// <summary>Layer masks are plain 32-bit masks, one bit per layer.</summary>
public static class LayerMaskExtensions
{
    /// <summary>Whether bit <paramref name="layer"/> (taken modulo 32) is set.</summary>
    public static bool Includes(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
