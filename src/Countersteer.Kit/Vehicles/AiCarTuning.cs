using Countersteer.Engine;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// How the AI drives this particular car, on top of the track's tuning: a car that grips harder, turns
/// in quicker or swings its tail sooner than the others needs its corners and flicks judged a little
/// differently to drift as well as they do. On the car's template; the AI driver reads it once.
/// </summary>
public sealed class AiCarTuning : Component
{
    /// <summary>Scales the sideways grip the AI plans its corner speeds with (above 1: faster into the bends).</summary>
    public float CornerGripScale = 1f;

    /// <summary>Scales the turn angle from which the AI flicks the handbrake (below 1: it starts drifts in gentler bends).</summary>
    public float HandbrakeTurnAngleScale = 1f;

    /// <summary>Seconds one handbrake flick lasts in this car; 0 keeps the driver's.</summary>
    public float HandbrakeTime;

    /// <summary>
    /// Steering (a share of full lock) the car must already have on before the AI flicks the handbrake;
    /// 0 flicks wherever the bend starts. A car whose front wheels pull straightens a flick given on the
    /// straight before the bend, and then waits out the flick's rest with the bend still ahead.
    /// </summary>
    public float HandbrakeSteer;

    /// <summary>Seconds after a flick before the next; 0 keeps the driver's (six flicks' time).</summary>
    public float HandbrakeCooldown;

    /// <summary>Slip angle, degrees, from which the AI eases this car's throttle in a slide; 0 keeps the driver's.</summary>
    public float SlideThrottleAngle;

    /// <summary>Whether the AI eases this car's throttle in a deep slide at any speed, not only in a slow one.</summary>
    public bool EasesDeepSlidesAtSpeed;
}
