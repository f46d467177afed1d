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
}
