using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// The first circuit, round a fishing harbour on a sunny day: a long start straight, two sweepers, a
/// hairpin and a fast esses section on the paved harbour front, the basin with its cranes to the east
/// and the marina with its jetties to the north, boats moored along every quay.
/// </summary>
public static class Track01
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track01";

    private static readonly Color Water = new(0.16f, 0.38f, 0.52f);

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
        Grass = new Color(0.56f, 0.55f, 0.52f),
        GrassAlt = new Color(0.52f, 0.51f, 0.49f),
        Haze = new Color(0.78f, 0.86f, 0.93f),
        PropStyle = PropStyle.Docks,
        Trees = 120,
        PropSeed = 1,
        Patches =
        [
            new(new Vector2(225f, 30f), new Vector2(130f, 460f), Water, 0.85f), // the basin to the east
            new(new Vector2(60f, 230f), new Vector2(200f, 70f), Water, 0.85f), // the marina to the north
        ],
        Landmarks =
        [
            new(LandmarkKind.Crane, new Vector2(152f, -45f), 90f),
            new(LandmarkKind.Crane, new Vector2(152f, 40f), 90f, 0.85f),
            new(LandmarkKind.Crane, new Vector2(152f, 150f), 90f, 0.9f),
            new(LandmarkKind.Jetty, new Vector2(10f, 195f), 0f),
            new(LandmarkKind.Jetty, new Vector2(75f, 195f), 0f, 1.2f),
            new(LandmarkKind.Yacht, new Vector2(5f, 207f), 0f),
            new(LandmarkKind.Yacht, new Vector2(15f, 214f), 180f, 0.9f),
            new(LandmarkKind.FishingBoat, new Vector2(70f, 212f), 0f),
            new(LandmarkKind.Yacht, new Vector2(81f, 205f), 180f),
            new(LandmarkKind.Yacht, new Vector2(81f, 222f), 0f, 1.1f),
            new(LandmarkKind.Warehouse, new Vector2(60f, -145f), 0f),
            new(LandmarkKind.Warehouse, new Vector2(5f, -150f), 90f, 0.8f),
            new(LandmarkKind.Warehouse, new Vector2(-50f, 15f), 0f, 0.9f),
            new(LandmarkKind.Warehouse, new Vector2(-45f, 110f), 0f, 0.6f),
            new(LandmarkKind.Lighthouse, new Vector2(-30f, 175f), 0f, 0.8f),
            new(LandmarkKind.ContainerYard, new Vector2(128f, -142f), 90f),
            new(LandmarkKind.Warehouse, new Vector2(-40f, 62f), 0f, 0.5f),
            new(LandmarkKind.Warehouse, new Vector2(-42f, -62f), 0f, 0.55f),
            new(LandmarkKind.Warehouse, new Vector2(50f, -40f), 90f, 0.55f),
            new(LandmarkKind.Warehouse, new Vector2(45f, 90f), 0f, 0.5f),
        ],
        Quays = true,
        RoadsideSpacing = 10f,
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
