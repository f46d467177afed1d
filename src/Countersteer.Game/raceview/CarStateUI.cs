using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The player car's speed (km/h, "000") and gear, refreshed every few frames, and the tachometer
/// needle, turned every frame. Texts come from cached strings and change only with their values.
/// </summary>
public sealed class CarStateUI : Component
{
    /// <summary>Frames skipped between two updates of the texts.</summary>
    public int UpdateFrameCount = 3;

    /// <summary>The speed read-out.</summary>
    public TextLabel? SpeedText;

    /// <summary>The gear read-out.</summary>
    public TextLabel? CurrentGearText;

    /// <summary>The tachometer needle.</summary>
    public RectTransform? TahometerArrow;

    /// <summary>Needle angle at 0 rpm, degrees.</summary>
    public float MinArrowAngle;

    /// <summary>Needle angle at the car's maximum rpm, degrees.</summary>
    public float MaxArrowAngle = -315f;

    /// <summary>Frames counted since the last text update.</summary>
    public int CurrentFrame;

    /// <summary>A rev bar filled with rpm ÷ maximum rpm, for screens that draw no turned needle; optional.</summary>
    public UiImage? TachometerFill;

    private static readonly NumberTexts SpeedTexts = new(0, 1000, "000");
    private static readonly NumberTexts GearTexts = new(-1, 32);

    /// <summary>The car shown: the race's player car.</summary>
    public static Vehicle? SelectedCar => GameController.PlayerCar;

    protected override void OnFrame()
    {
        if (CurrentFrame < UpdateFrameCount) CurrentFrame++;
        else
        {
            UpdateGamePanel();
            CurrentFrame = 0;
        }
        UpdateArrow();
    }

    /// <summary>Rewrites the speed and gear texts.</summary>
    public void UpdateGamePanel()
    {
        // Before the car is spawned, and after it is gone, the read-out keeps its last values.
        if (SelectedCar is not { } car) return;
        SetText(SpeedText, SpeedTexts.Get(SpeedKmh(car.CurrentSpeed)));
        SetText(CurrentGearText, GearTexts.Get(car.CurrentGear));
    }

    /// <summary>Turns the needle (and fills the rev bar) for the engine's rpm; the ratio is not clamped.</summary>
    public void UpdateArrow()
    {
        if (SelectedCar is not { } car) return;
        var max = car.CarConfig.MaxRPM;
        var ratio = max != 0f ? car.EngineRPM / max : 0f;
        var angle = MinArrowAngle + ratio * (MaxArrowAngle - MinArrowAngle);
        if (TahometerArrow is not null) TahometerArrow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.RadiansPerDegree);
        if (TachometerFill is not null) TachometerFill.Fill = MathUtil.Clamp01(ratio);
    }

    /// <summary>Whole km/h of a speed in m/s, rounded to the nearest with ties to even.</summary>
    public static int SpeedKmh(float metresPerSecond) => (int)Maths.Round(metresPerSecond * SettingsAccess.SpeedInHourMultiplier);

    private static void SetText(TextLabel? label, string text)
    {
        // Same cached string, same reference: nothing to change.
        if (label is not null && !ReferenceEquals(label.Text, text)) label.Text = text;
    }
}
