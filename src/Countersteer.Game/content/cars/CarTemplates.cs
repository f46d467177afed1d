using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Menus;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using SettingsRoot = Countersteer.Kit.Settings.Settings;

namespace Countersteer.Game.Content.Cars;

/// <summary>The game's cars: their looks, and their registration as resources under the names the settings file uses.</summary>
public static class CarTemplates
{
    /// <summary>A light rear-drive coupé: short and narrow, small cabin, no wing.</summary>
    public static readonly CarBodySpec Car01 = new()
    {
        PresetName = "Car01",
        TemplateName = "Car01Vehicle",
        BodySize = new(1.72f, 0.55f, 3.95f),
        CabinSize = new(1.4f, 0.48f, 1.8f),
        CabinOffset = -0.15f,
        Wheelbase = 2.45f,
        Track = 1.48f,
        WheelRadius = 0.31f,
        DefaultPaint = Color.FromHex("#D7263DFF"),
    };

    /// <summary>A long, wide rear-drive car with a scoop on the bonnet and a rear wing.</summary>
    public static readonly CarBodySpec Car02 = new()
    {
        PresetName = "Car02",
        TemplateName = "Car02Vehicle",
        BodySize = new(1.92f, 0.6f, 4.6f),
        CabinSize = new(1.56f, 0.46f, 1.9f),
        CabinOffset = -0.45f,
        Wheelbase = 2.8f,
        Track = 1.62f,
        WheelRadius = 0.34f,
        WheelWidth = 0.28f,
        Spoiler = true,
        Scoop = true,
        DefaultPaint = Color.FromHex("#111111FF"),
        Trim = new Color(0.55f, 0.56f, 0.58f),
    };

    /// <summary>A tall all-wheel-drive saloon with a big wing.</summary>
    public static readonly CarBodySpec Car03 = new()
    {
        PresetName = "Car03",
        TemplateName = "Car03Vehicle",
        BodySize = new(1.8f, 0.62f, 4.35f),
        GroundClearance = 0.28f,
        CabinSize = new(1.52f, 0.56f, 2.2f),
        CabinOffset = -0.1f,
        Wheelbase = 2.62f,
        Track = 1.56f,
        WheelRadius = 0.33f,
        Spoiler = true,
        DefaultPaint = Color.FromHex("#0B3D91FF"),
        Trim = new Color(0.12f, 0.12f, 0.13f),
    };

    /// <summary>
    /// A short, nose-heavy coupé: a long bonnet with a scoop over the engine, the cabin pushed back onto
    /// a stubby tail, a short wheelbase, and its weight well forward, so the light tail steps out at a touch.
    /// </summary>
    public static readonly CarBodySpec Car04 = new()
    {
        PresetName = "Car04",
        TemplateName = "Car04Vehicle",
        BodySize = new(1.74f, 0.58f, 3.72f),
        GroundClearance = 0.22f,
        CabinSize = new(1.36f, 0.5f, 1.45f),
        CabinOffset = -0.55f,
        Wheelbase = 2.3f,
        Track = 1.5f,
        WheelRadius = 0.31f,
        WheelWidth = 0.26f,
        Scoop = true,
        MassForward = 0.2f,
        EngineSound = Sounds.CarSounds.RaspEngineName,
        DefaultPaint = Color.FromHex("#9BC53DFF"),
        Trim = new Color(0.16f, 0.16f, 0.17f),
    };

    /// <summary>Every car, in garage order.</summary>
    public static IReadOnlyList<CarBodySpec> All { get; } = [Car01, Car02, Car03, Car04];

    /// <summary>
    /// Registers each car's racing template under its template name and its garage model under
    /// "{preset}Garage". Each is built on first load, with the drivetrain and mass of the settings
    /// file's car record (the record's defaults, with one error line, when it is missing).
    /// </summary>
    public static void Register(Runtime runtime)
    {
        foreach (var look in All)
        {
            var s = look;
            runtime.Resources.Register(s.TemplateName, () =>
            {
                var preset = FindPreset(runtime, s.PresetName);
                var car = CarTemplateBuilder.BuildVehicle(s, preset?.CarConfig ?? new CarConfig(), preset?.Mass ?? 1200f);
                if (preset is not null && car.GetComponent<Vehicle>() is { } vehicle)
                {
                    vehicle.RearDriveBias = preset.RearDriveBias;
                    var ai = car.AddComponent<AiCarTuning>();
                    ai.CornerGripScale = preset.AiCornerGripScale;
                    ai.HandbrakeTurnAngleScale = preset.AiHandbrakeTurnAngleScale;
                    ai.HandbrakeTime = preset.AiHandbrakeTime;
                    ai.HandbrakeSteer = preset.AiHandbrakeSteer;
                    ai.HandbrakeCooldown = preset.AiHandbrakeCooldown;
                    ai.SlideThrottleAngle = preset.AiSlideThrottleAngle;
                    ai.EasesDeepSlidesAtSpeed = preset.AiEasesDeepSlidesAtSpeed;
                }
                return car;
            });
            runtime.Resources.Register(s.PresetName + "Garage", () => CarInSelectMenuPrefab.AddTo(CarTemplateBuilder.BuildDisplay(s, s.PresetName + "Garage")));
        }
    }

    private static CarPreset? FindPreset(Runtime runtime, string name)
    {
        var settings = runtime.Resources.Load<SettingsRoot>(SettingsLoader.AssetName);
        if (settings is not null)
            foreach (var car in settings.GameSettings.Cars)
                if (car.Name == name) return car;
        runtime.Log.Error($"Car template: no car record '{name}' in the settings; building it with default figures");
        return null;
    }
}
