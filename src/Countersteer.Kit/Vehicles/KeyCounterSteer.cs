namespace Countersteer.Kit.Vehicles;

/// <summary>
/// Help for steering by keys: a key is full lock or nothing, so holding a slide asks for timing a
/// thumb on a stick does by feel. While the car slides and a steering key is held, the steering is
/// eased part of the way towards the counter-steer the slide needs (the front wheels along the
/// direction of travel, with the car's own steer help counted in). Below the slide's threshold, or
/// with no key held, the steering is left as it is. A pure function of the car's state and the
/// input, so a race driven with it plays back the same from its recorded controls.
/// </summary>
public static class KeyCounterSteer
{
    /// <summary>Slip angle, degrees, where the help starts.</summary>
    public const float StartSlip = 10f;

    /// <summary>Slip angle, degrees, from which the help has its full share.</summary>
    public const float FullSlip = 30f;

    /// <summary>The share of the way to the needed counter-steer taken at full help.</summary>
    public const float Share = 0.3f;

    /// <summary>The steering with the help.</summary>
    /// <param name="steer">the steering from the keys, -1..1</param>
    /// <param name="keys">the held direction: -1, 0 or 1</param>
    /// <param name="slip">the angle from the car's heading to its travel, degrees (as <see cref="Vehicle.VelocityAngle"/>)</param>
    /// <param name="kmh">the car's speed</param>
    /// <param name="maxSteer">the car's full lock, degrees</param>
    /// <param name="assist">the car's own steer help</param>
    /// <param name="rearSlides">whether a rear tyre slips most (a slide, not a push from a wall or an understeering front)</param>
    public static float Apply(float steer, float keys, float slip, float kmh, float maxSteer, in SteerAssist assist, bool rearSlides = true)
    {
        var size = Maths.Abs(slip);
        if (keys == 0f || !rearSlides || maxSteer <= 0f || kmh <= assist.MinSpeedForSteerHelp || size < StartSlip || size >= 90f) return steer;
        // The wheels point along the travel when the key's share and the car's own help add up to the slip.
        var needed = Math.Clamp(slip * (1f - assist.HelpSteerPower) / maxSteer, -1f, 1f);
        var share = Share * Math.Clamp((size - StartSlip) / (FullSlip - StartSlip), 0f, 1f);
        return Math.Clamp(steer + (needed - steer) * share, -1f, 1f);
    }
}
