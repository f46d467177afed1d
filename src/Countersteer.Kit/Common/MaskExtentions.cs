using Countersteer.Engine;

namespace Countersteer.Kit;

/// <summary>Layer tests on a <see cref="LayerSet"/>.</summary>
public static class MaskExtentions
{
    /// <summary>Whether bit (layer mod 32) of the mask is set.</summary>
    public static bool LayerInMask(this LayerSet mask, int layer) => mask.Contains(layer & 31);
}
