// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>One kind of race: the UI scene loaded over the track and the cars' steering assist.</summary>
public class RegimeSettings : SettingsAsset
{
    private string? m_RegimeSceneName;
    private List<CarPreset> m_CarsForThisRegime = new();
    private float m_SteerAngleChangeSpeed = 1f;
    private float m_MinSpeedForSteerHelp = 20f;
    private float m_HelpSteerPower = 0.8f;
    private float m_AngularVelocityHelpPower = 0.1f;
    private float m_MaxAngularVelocityHelpAngle = 90f;
    // Spelt as the settings file spells them; read through the AngularVelocity* properties.
    private float m_AngularVelucityInMaxAngle = 0.5f;
    private float m_AngularVelucityInMinAngle = 4f;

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
