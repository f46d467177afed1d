using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Vehicles;

/// <summary>A part of a car that takes the car's colour (its renderer's colour mask).</summary>
public interface IColorMask
{
    /// <summary>Paints the part.</summary>
    void SetColor(CarColorPreset color);
}
