using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A mountain pass at dawn: the start straight climbs onto a road carried along the valley side, two
/// linked hairpins (right, then left) wind up behind guard rails over the drop, and a long fast descent
/// runs back down to the valley floor. Time pick-ups in the hairpins.
/// </summary>
public static class Track04
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track04";

    private static readonly Color River = new(0.2f, 0.34f, 0.44f);

    /// <summary>The circuit's layout.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        SceneName = SceneName,
        ControlPoints =
        [
            new(0, -100), new(0, -40), new(0, 10), new(0, 40),
            // The first hairpin: a half circle of 40 m about (40, 40), turning right.
            new(11.7f, 68.3f), new(40, 80), new(68.3f, 68.3f), new(80, 40),
            new(80, 0), new(80, -20),
            // The second, linked to it: a half circle of 40 m about (120, -20), turning left.
            new(91.7f, -48.3f), new(120, -60), new(148.3f, -48.3f), new(160, -20),
            new(160, 40), new(175, 75), new(205, 85), new(225, 55), new(225, 0), new(215, -80),
            new(190, -130), new(140, -150), new(60, -150), new(15, -135),
        ],
        // Up from the valley floor through the hairpins to the col, then the long drop back.
        Heights = [0f, 0f, 2.5f, 5f, 5.6f, 6.2f, 6.4f, 6.6f, 8f, 8.6f, 8.8f, 9f, 9f, 9f, 10f, 10f, 9f, 7.5f, 5f, 2.5f, 0.25f, 0f, 0f, 0f],
        Grass = new Color(0.3f, 0.42f, 0.24f),
        GrassAlt = new Color(0.27f, 0.38f, 0.22f),
        Road = new Color(0.24f, 0.24f, 0.26f),
        KerbA = new Color(0.85f, 0.12f, 0.1f),
        KerbB = new Color(0.95f, 0.95f, 0.95f),
        // Guard rails: galvanised steel.
        BarrierA = new Color(0.72f, 0.74f, 0.77f),
        BarrierB = new Color(0.6f, 0.62f, 0.66f),
        Sky = new Color(0.55f, 0.6f, 0.78f),
        Haze = new Color(0.98f, 0.74f, 0.62f),
        // The sun just up over the eastern ridge.
        SunDirection = new Vector3(-1f, -0.3f, 0.2f),
        SunColor = new Color(1f, 0.76f, 0.58f),
        Ambient = new Color(0.42f, 0.42f, 0.52f),
        PropStyle = PropStyle.Alpine,
        Trees = 110,
        PropSeed = 4,
        Patches =
        [
            new(new Vector2(40f, -60f), new Vector2(24f, 60f), River, 0.8f), // the stream in the valley between the hairpins
            new(new Vector2(120f, 40f), new Vector2(30f, 40f), River, 0.8f), // a tarn below the col
        ],
        Landmarks =
        [
            new(LandmarkKind.Mountain, new Vector2(-110f, 40f), 0f, 1.2f),
            new(LandmarkKind.Mountain, new Vector2(110f, 190f), 15f, 1.4f),
            new(LandmarkKind.Mountain, new Vector2(320f, 20f), 80f, 1.1f),
            new(LandmarkKind.Mountain, new Vector2(110f, -250f), 40f, 1f),
            new(LandmarkKind.Cabin, new Vector2(120f, 8f), 30f),
        ],
        PickUps = [new(150f, -3f), new(345f, 3f), new(540f)],
        Ai = new AiConfig
        {
            MaxSpeed = 120f,
            MinSpeed = 40f,
            AccelSensitivity = 0.05f,
            BrakeSensitivity = 0.08f,
            LookAngleSppedFactor = 50f,
            SetSteerAngleSensitivity = 5f,
        },
    };
}
