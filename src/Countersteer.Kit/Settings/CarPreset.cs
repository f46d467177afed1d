using Countersteer.Engine;

// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>
/// A car of the garage: its caption, templates, colours and description; the kit adds the
/// drivetrain and mass its template is built with.
/// </summary>
public sealed class CarPreset : UnlockRule
{
    internal string? m_CarCaption;
    internal ResourceRef<SceneObject>? m_CarPrefabForSelectMenu;
    internal ResourceRef<SceneObject>? m_CarPrefab;
    internal List<CarColorPreset> m_AvailibleColors = new();
    internal string? m_Description;
    internal CarConfig m_CarConfig = new();
    internal float m_Mass = 1200f;
    internal float m_RearDriveBias;
    internal float m_AiCornerGripScale = 1f;
    internal float m_AiHandbrakeTurnAngleScale = 1f;
    internal float m_AiHandbrakeTime;
    internal float m_AiHandbrakeSteer;
    internal float m_AiHandbrakeCooldown;
    internal float m_AiSlideThrottleAngle;
    internal bool m_AiEasesDeepSlidesAtSpeed;

    /// <summary>The car's display name; also its "cn" player property.</summary>
    public string? CarCaption => m_CarCaption;

    /// <summary>The model shown in the garage.</summary>
    public SceneObject? CarPrefabForSelectMenu => m_CarPrefabForSelectMenu?.Value;

    /// <summary>The car that races; its object name is its network template name.</summary>
    public SceneObject? CarPrefab => m_CarPrefab?.Value;

    /// <summary>The name of the racing template (no lookup).</summary>
    public string? CarPrefabName => m_CarPrefab?.Name;

    /// <summary>Colours offered for this car.</summary>
    public IReadOnlyList<CarColorPreset> AvailibleColors => m_AvailibleColors;

    /// <summary>Text of the car parameters panel.</summary>
    public string? Description => m_Description;

    /// <summary>The drivetrain the car's template is built with.</summary>
    public CarConfig CarConfig => m_CarConfig;

    /// <summary>Mass in kilograms the car's template is built with.</summary>
    public float Mass => m_Mass;

    /// <summary>How far an all-wheel-drive car's drive leans to the rear axle (the vehicle's <c>RearDriveBias</c>; 0 splits by load).</summary>
    public float RearDriveBias => m_RearDriveBias;

    /// <summary>How the AI drives this car: the scale of the grip it plans corners with (the vehicle's <c>AiCarTuning</c>).</summary>
    public float AiCornerGripScale => m_AiCornerGripScale;

    /// <summary>How the AI drives this car: the scale of the turn angle from which it flicks the handbrake.</summary>
    public float AiHandbrakeTurnAngleScale => m_AiHandbrakeTurnAngleScale;

    /// <summary>How the AI drives this car: seconds of one handbrake flick, 0 for the driver's own.</summary>
    public float AiHandbrakeTime => m_AiHandbrakeTime;

    /// <summary>How the AI drives this car: the steering (share of full lock) it must have on before a flick, 0 for none.</summary>
    public float AiHandbrakeSteer => m_AiHandbrakeSteer;

    /// <summary>How the AI drives this car: seconds between two flicks, 0 for the driver's own.</summary>
    public float AiHandbrakeCooldown => m_AiHandbrakeCooldown;

    /// <summary>How the AI drives this car: the slip angle from which it eases the throttle in a slide, 0 for the driver's own.</summary>
    public float AiSlideThrottleAngle => m_AiSlideThrottleAngle;

    /// <summary>How the AI drives this car: whether it eases the throttle in a deep slide at any speed.</summary>
    public bool AiEasesDeepSlidesAtSpeed => m_AiEasesDeepSlidesAtSpeed;

    /// <summary>Peak engine torque, for the car parameters panel.</summary>
    public float GetPower => m_CarConfig.MaxMotorTorque;

    /// <summary>Full-lock steering angle, for the car parameters panel.</summary>
    public float GetControl => m_CarConfig.MaxSteerAngle;

    /// <summary>Mass in kilograms, for the car parameters panel.</summary>
    public float GetMass => m_Mass;

    /// <summary>One of the car's colours at random; null (with an error line) when it has none.</summary>
    public CarColorPreset? GetRandomColor() => m_AvailibleColors.RandomChoice();
}
