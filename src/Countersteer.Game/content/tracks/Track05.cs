using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A street circuit at night: narrow streets between the blocks, four square corners linked by short
/// straights, and one long sweeper round the park back to the line. Street lights throw pools of
/// light on the road; time pick-ups on the short straights.
/// </summary>
public static class Track05
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track05";

    /// <summary>The circuit's layout.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        SceneName = SceneName,
        ControlPoints =
        [
            new(0, -60), new(0, 40), new(0, 52), new(5, 65), new(18, 70),
            new(62, 70), new(80, 70), new(93, 65), new(98, 52),
            new(98, 18), new(98, 6), new(103, -13), new(116, -18),
            new(150, -18), new(168, -18), new(181, -23), new(186, -36), new(186, -70),
            // The sweeper: one long bend round the park, from the east street to the start straight.
            new(180, -110), new(150, -140), new(100, -152), new(50, -142), new(15, -115), new(0, -88),
        ],
        RoadWidth = 13f,
        // Kerb-side pavements, then the walls.
        RunOff = 3.5f,
        Grass = new Color(0.3f, 0.3f, 0.32f),
        GrassAlt = new Color(0.28f, 0.28f, 0.3f),
        Road = new Color(0.17f, 0.17f, 0.19f),
        KerbA = new Color(0.85f, 0.85f, 0.82f),
        KerbB = new Color(0.75f, 0.1f, 0.1f),
        // Concrete blocks striped black and yellow.
        BarrierA = new Color(0.78f, 0.78f, 0.76f),
        BarrierB = new Color(0.95f, 0.75f, 0.1f),
        Sky = new Color(0.03f, 0.04f, 0.09f),
        Haze = new Color(0.12f, 0.11f, 0.2f),
        // Moonlight.
        SunDirection = new Vector3(0.3f, -1f, 0.45f),
        SunColor = new Color(0.32f, 0.36f, 0.52f),
        Ambient = new Color(0.24f, 0.24f, 0.34f),
        PropStyle = PropStyle.City,
        Trees = 70,
        PropSeed = 5,
        Patches =
        [
            new(new Vector2(95f, -85f), new Vector2(100f, 60f), new Color(0.18f, 0.3f, 0.16f)), // the park inside the sweeper
        ],
        Landmarks =
        [
            new(LandmarkKind.Tower, new Vector2(50f, 25f), 0f),
            new(LandmarkKind.Tower, new Vector2(140f, 30f), 10f, 0.8f),
            new(LandmarkKind.Tower, new Vector2(-60f, -40f), 0f, 1.2f),
            new(LandmarkKind.Tower, new Vector2(250f, -60f), 45f, 1.1f),
        ],
        PickUps = [new(130f, -2.5f), new(235f, 2.5f), new(330f)],
        Ai = new AiConfig
        {
            MaxSpeed = 115f,
            MinSpeed = 38f,
            AccelSensitivity = 0.05f,
            BrakeSensitivity = 0.08f,
            LookAngleSppedFactor = 50f,
            SetSteerAngleSensitivity = 5f,
        },
    };
}
