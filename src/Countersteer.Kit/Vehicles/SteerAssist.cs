using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// The regime's steering assist as the car uses it. <see cref="SteerAngleChangeSpeed"/> scales how fast
/// the front wheels follow the wanted angle (1 = <see cref="BaseSteerRate"/> degrees per second). From
/// <see cref="MinSpeedForSteerHelp"/> km/h on, the wheels are pulled towards the direction of travel by
/// <see cref="HelpSteerPower"/> of the slip angle (the counter-steer a keyboard cannot give), and the
/// yaw rate is held under a limit that falls from <see cref="AngularVelocityInMinAngle"/> rad/s at no
/// slip to <see cref="AngularVelocityInMaxAngle"/> rad/s at <see cref="MaxAngularVelocityHelpAngle"/>
/// degrees of slip; <see cref="AngularVelocityHelpPower"/> is the share of the excess removed per
/// sixtieth of a second.
/// </summary>
public readonly record struct SteerAssist(
    float SteerAngleChangeSpeed,
    float MinSpeedForSteerHelp,
    float HelpSteerPower,
    float AngularVelocityHelpPower,
    float MaxAngularVelocityHelpAngle,
    float AngularVelocityInMaxAngle,
    float AngularVelocityInMinAngle)
{
    /// <summary>Wheel angle rate, degrees per second, at a change speed of 1.</summary>
    public const float BaseSteerRate = 180f;

    /// <summary>The defaults of a fresh regime record.</summary>
    public static SteerAssist Default => new(1f, 20f, 0.8f, 0.1f, 90f, 0.5f, 4f);

    /// <summary>The assist of a regime, or the defaults without one.</summary>
    public static SteerAssist From(RegimeSettings? regime) => regime is null
        ? Default
        : new SteerAssist(regime.SteerAngleChangeSpeed, regime.MinSpeedForSteerHelp, regime.HelpSteerPower,
            regime.AngularVelocityHelpPower, regime.MaxAngularVelocityHelpAngle, regime.AngularVelocityInMaxAngle,
            regime.AngularVelocityInMinAngle);

    /// <summary>How strongly slip-angle growth is damped at a slip angle (degrees): power × a blend of the two end values.</summary>
    public float YawCorrection(float slipAngle)
    {
        var t = MaxAngularVelocityHelpAngle > 0f ? Math.Clamp(Maths.Abs(slipAngle) / MaxAngularVelocityHelpAngle, 0f, 1f) : 1f;
        return AngularVelocityHelpPower * (AngularVelocityInMaxAngle + (AngularVelocityInMinAngle - AngularVelocityInMaxAngle) * t);
    }

    /// <summary>Share of the slip-angle growth taken out over <paramref name="dt"/> seconds (the correction is per sixtieth of a second).</summary>
    public float YawCorrectionShare(float slipAngle, float dt)
    {
        var perFrame = Math.Clamp(YawCorrection(slipAngle), 0f, 1f);
        return 1f - Maths.Pow(1f - perFrame, dt * 60f);
    }
}
