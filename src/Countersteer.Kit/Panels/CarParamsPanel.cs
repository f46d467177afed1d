using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Panels;

/// <summary>
/// The garage's car card: power, control and mass as bars (each a share of the largest figure among
/// the game's cars, so the cars compare at a glance), their figures, and the car's description.
/// </summary>
public sealed class CarParamsPanel : Component
{
    /// <summary>The least a bar shows, so a small figure still reads as a bar.</summary>
    public const float MinBarFill = 0.12f;

    /// <summary>Peak torque bar.</summary>
    public UiImage? PowerBar;

    /// <summary>Steering lock bar.</summary>
    public UiImage? ControlBar;

    public UiImage? MassBar;

    /// <summary>Peak torque figure ("190 Nm").</summary>
    public TextLabel? PowerText;

    /// <summary>Steering lock figure ("32°").</summary>
    public TextLabel? ControlText;

    /// <summary>Mass figure ("1100 kg").</summary>
    public TextLabel? MassText;

    /// <summary>The car's description.</summary>
    public TextLabel? DescriptionText;

    /// <summary>The car shown last, or null.</summary>
    public CarPreset? Car { get; private set; }

    /// <summary>Shows a car's figures and description.</summary>
    public void SelectCar(CarPreset car)
    {
        Car = car;
        var cars = SettingsAccess.GameSettings.Cars;
        float maxPower = 0f, maxControl = 0f, maxMass = 0f;
        foreach (var c in cars)
        {
            maxPower = Maths.Max(maxPower, c.GetPower);
            maxControl = Maths.Max(maxControl, c.GetControl);
            maxMass = Maths.Max(maxMass, c.GetMass);
        }
        Show(PowerBar, PowerText, car.GetPower, maxPower, "{0:0} Nm");
        Show(ControlBar, ControlText, car.GetControl, maxControl, "{0:0}°");
        Show(MassBar, MassText, car.GetMass, maxMass, "{0:0} kg");
        if (DescriptionText is not null) DescriptionText.Text = car.Description ?? "";
    }

    /// <summary>The share of a bar a figure fills.</summary>
    public static float BarFill(float value, float max) =>
        max <= 0f ? MinBarFill : Math.Clamp(value / max, MinBarFill, 1f);

    private static void Show(UiImage? bar, TextLabel? text, float value, float max, string format)
    {
        if (bar is not null) bar.Fill = BarFill(value, max);
        if (text is not null) text.Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
