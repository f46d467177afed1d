using Countersteer.Engine;

namespace Countersteer.Kit.Track;

/// <summary>
/// How much grip a circuit's surfaces give, as a share of dry tarmac's: a car made in a scene that has
/// one scales its tyres' pull by it (ice or packed snow lets a slide come early and last long).
/// </summary>
public sealed class TrackSurface : Component
{
    /// <summary>The tyres' grip as a share of dry tarmac's (1).</summary>
    public float Grip = 1f;
}
