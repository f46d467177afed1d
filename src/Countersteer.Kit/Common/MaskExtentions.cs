namespace Countersteer.Kit;

/// <summary>Layer masks.</summary>
public static class MaskExtentions
{
    /// <summary>Whether bit (layer mod 32) of the mask is set.</summary>
    public static bool LayerInMask(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
