using System.Numerics;
using Countersteer.Engine;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>The first circuit: a long start straight, two sweepers, a hairpin and a fast esses section.</summary>
public static class Track01
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track01";

    /// <summary>The circuit's layout.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        SceneName = SceneName,
        ControlPoints = new Vector2[]
        {
            new(0, 0), new(0, 60), new(10, 110), new(45, 140), new(95, 135), new(120, 100),
            new(105, 60), new(70, 45), new(80, 10), new(120, -20), new(125, -70), new(90, -100),
            new(40, -95), new(10, -70), new(0, -40),
        },
        Ai = new AiConfig
        {
            MaxSpeed = 120f,
            MinSpeed = 45f,
            AccelSensitivity = 0.05f,
            BrakeSensitivity = 0.08f,
            LookAngleSppedFactor = 50f,
            SetSteerAngleSensitivity = 5f,
            // Plan the bends with more grip than the driver's default so the cars reach them fast
            // enough to drift, and brake for them earlier and gentler so they arrive at that speed
            // rather than overshooting into the barrier.
            CornerGrip = 10f,
            CornerBraking = 3f,
            // Harbour Loop's bends are open sweepers that turn less than the driver's default flick angle
            // within its look-ahead; a lower one lets the cars drift them instead of gripping through.
            HandbrakeTurnAngle = 30f,
        },
    };
}
