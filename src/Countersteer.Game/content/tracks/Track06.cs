using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A circuit ploughed on a frozen lake: wide and flowing between banks of snow, on packed snow and ice
/// where the tyres have little grip, so slides come early and last long. Time pick-ups on the long bends.
/// </summary>
public static class Track06
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track06";

    private static readonly Color Ice = new(0.7f, 0.8f, 0.88f);

    /// <summary>The circuit's layout.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        SceneName = SceneName,
        ControlPoints =
        [
            new(0, -80), new(0, 0), new(8, 50), new(35, 85), new(80, 95), new(125, 80), new(150, 45), new(150, 0),
            new(135, -35), new(150, -75), new(140, -120), new(100, -145), new(50, -140), new(15, -115),
        ],
        RoadWidth = 16f,
        RunOff = 9f,
        SurfaceGrip = 0.62f,
        Grass = new Color(0.9f, 0.92f, 0.96f),
        GrassAlt = new Color(0.86f, 0.89f, 0.94f),
        Road = new Color(0.55f, 0.62f, 0.7f),
        KerbA = new Color(0.2f, 0.4f, 0.75f),
        KerbB = new Color(0.95f, 0.95f, 0.97f),
        // Banks of ploughed snow.
        BarrierA = new Color(0.95f, 0.96f, 0.99f),
        BarrierB = new Color(0.86f, 0.9f, 0.96f),
        Sky = new Color(0.74f, 0.81f, 0.9f),
        Haze = new Color(0.9f, 0.92f, 0.95f),
        SunDirection = new Vector3(0.5f, -0.45f, 0.6f),
        SunColor = new Color(1f, 0.97f, 0.92f),
        Ambient = new Color(0.58f, 0.62f, 0.7f),
        PropStyle = PropStyle.Snow,
        Trees = 90,
        PropSeed = 6,
        Patches =
        [
            new(new Vector2(75f, -25f), new Vector2(90f, 110f), Ice, 0.85f), // bare ice in the middle of the lake
        ],
        Landmarks =
        [
            new(LandmarkKind.Mountain, new Vector2(60f, 230f), 0f, 1.3f),
            new(LandmarkKind.Mountain, new Vector2(-140f, -60f), 30f, 1f),
            new(LandmarkKind.Cabin, new Vector2(-40f, 40f), 80f),
            new(LandmarkKind.Cabin, new Vector2(-45f, 60f), 95f, 0.8f),
            new(LandmarkKind.Cabin, new Vector2(200f, -40f), 260f),
        ],
        PickUps = [new(120f, -3.5f), new(260f, 3.5f), new(420f)],
        Ai = new AiConfig
        {
            MaxSpeed = 105f,
            MinSpeed = 35f,
            AccelSensitivity = 0.05f,
            BrakeSensitivity = 0.08f,
            LookAngleSppedFactor = 50f,
            SetSteerAngleSensitivity = 5f,
            // Little grip: the drivers plan the bends slower and brake for them earlier.
            CornerGrip = 4.5f,
        },
    };
}
