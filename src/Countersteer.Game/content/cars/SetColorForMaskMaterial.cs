using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// A body panel that takes the car's colour: "_Color" and "_Smoothness" go into the renderer's own
/// overrides on this object, so the shared material (and every other car) is left as it is.
/// </summary>
public sealed class SetColorForMaskMaterial : Component, IColorMask
{
    /// <summary>Paints the renderer on this object with a fresh set of overrides.</summary>
    public void SetColor(CarColorPreset color)
    {
        var visual = GetComponent<MeshVisual>();
        if (visual is null)
        {
            RuntimeOrNull?.Log.Error($"SetColorForMaskMaterial on '{Name}' has no renderer to paint");
            return;
        }
        var block = new MaterialOverrides();
        block.SetColor(Material.ColorProperty, color.Color);
        block.SetFloat(Material.SmoothnessProperty, color.Smoothness);
        visual.SetOverrides(block);
    }
}
