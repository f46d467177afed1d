// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>One kind of race: the UI scene loaded over the track and the cars' steering assist.</summary>
public class RegimeSettings : SettingsAsset
{
    internal string? m_RegimeSceneName;
    internal List<CarPreset> m_CarsForThisRegime = new();
    internal float m_SteerAngleChangeSpeed = 1f;
    internal float m_MinSpeedForSteerHelp = 20f;
    internal float m_HelpSteerPower = 0.8f;
    internal float m_AngularVelocityHelpPower = 0.1f;
    internal float m_MaxAngularVelocityHelpAngle = 90f;
    // Spelt as the settings file spells them; read through the AngularVelocity* properties.
    internal float m_AngularVelucityInMaxAngle = 0.5f;
    internal float m_AngularVelucityInMinAngle = 4f;

    /// <summary>UI scene loaded on top of the track scene.</summary>
    public string? RegimeSceneName => m_RegimeSceneName;

    /// <summary>Cars that belong to this regime.</summary>
    public IReadOnlyList<CarPreset> CarsForThisRegime => m_CarsForThisRegime;

    /// <summary>Steering assist: how fast the wheel angle follows the input.</summary>
    public float SteerAngleChangeSpeed => m_SteerAngleChangeSpeed;

    /// <summary>Steering assist: speed (km/h) from which the assist works.</summary>
    public float MinSpeedForSteerHelp => m_MinSpeedForSteerHelp;

    /// <summary>Steering assist: strength of the counter-steer help.</summary>
    public float HelpSteerPower => m_HelpSteerPower;

    /// <summary>Steering assist: strength of the yaw-rate correction.</summary>
    public float AngularVelocityHelpPower => m_AngularVelocityHelpPower;

    /// <summary>Steering assist: slip angle at which the yaw correction reaches its end value.</summary>
    public float MaxAngularVelocityHelpAngle => m_MaxAngularVelocityHelpAngle;

    /// <summary>Steering assist: yaw correction at the largest slip angle.</summary>
    public float AngularVelocityInMaxAngle => m_AngularVelucityInMaxAngle;

    /// <summary>Steering assist: yaw correction at the smallest slip angle.</summary>
    public float AngularVelocityInMinAngle => m_AngularVelucityInMinAngle;
}
