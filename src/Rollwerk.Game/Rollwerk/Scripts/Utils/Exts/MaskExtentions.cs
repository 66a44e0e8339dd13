namespace Rollwerk.Game;

public static class MaskExtentions
{
    /// <summary>True when bit <paramref name="layer"/> (taken modulo 32) of the layer mask is set.</summary>
    public static bool LayerInMask(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
