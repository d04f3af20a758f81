namespace Dentworks.Game;

public static class MaskExtentions
{
    /// <summary>Whether bit <paramref name="layer"/> mod 32 is set (the shift count wraps, so 33 tests layer 1).</summary>
    public static bool LayerInMask(this LayerMask mask, int layer) => (mask.Value & (1 << layer)) != 0;
}
