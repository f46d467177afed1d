using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A desert quarry: a fast kink up the east side into a long hairpin round the quarry's benches and a
/// sweeping west loop back to the line. Inside the hairpin a dirt lane runs over a tilting platform:
/// hold it level for ten seconds and the gate beyond opens a shortcut round the hairpin's inside.
/// </summary>
public static class Track03
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track03";

    /// <summary>The circuit's layout.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        SceneName = SceneName,
        ControlPoints =
        [
            new(-20, -100), new(30, -100), new(54, -92), new(62, -68), new(52, -40), new(56, -10), new(55, 40), new(55, 90),
            // The hairpin: a half circle of 55 m about (0, 120).
            new(55, 120), new(47.6f, 147.5f), new(27.5f, 167.6f), new(0, 175), new(-27.5f, 167.6f), new(-47.6f, 147.5f), new(-55, 120),
            new(-55, 90), new(-55, 50), new(-58, 18), new(-72, -4), new(-95, -22), new(-102, -55), new(-88, -86), new(-60, -100),
        ],
        // Wide run-off at the tight corners: a car that runs wide, or is pushed wide in the pack, slows on the
        // apron instead of wedging against the barrier.
        RunOff = 12f,
        Grass = new Color(0.8f, 0.66f, 0.44f),
        GrassAlt = new Color(0.77f, 0.63f, 0.42f),
        Road = new Color(0.3f, 0.28f, 0.27f),
        KerbA = new Color(0.8f, 0.15f, 0.1f),
        KerbB = new Color(0.95f, 0.92f, 0.85f),
        BarrierA = new Color(0.15f, 0.15f, 0.15f),
        BarrierB = new Color(0.92f, 0.78f, 0.2f),
        Sky = new Color(0.5f, 0.7f, 0.92f),
        Haze = new Color(0.93f, 0.84f, 0.68f),
        SunDirection = new Vector3(-0.35f, -1f, -0.25f),
        SunColor = new Color(1f, 0.95f, 0.84f),
        Ambient = new Color(0.52f, 0.46f, 0.4f),
        PropStyle = PropStyle.Quarry,
        Trees = 110,
        PropSeed = 3,
        Patches =
        [
            new(new Vector2(0f, -20f), new Vector2(70f, 60f), new Color(0.62f, 0.5f, 0.36f)), // the quarry floor in the infield
        ],
        Landmarks =
        [
            new(LandmarkKind.Cliff, new Vector2(0f, 225f), 180f),
            new(LandmarkKind.Cliff, new Vector2(115f, 110f), 270f, 0.9f),
            new(LandmarkKind.Cliff, new Vector2(-150f, -40f), 90f, 1.1f),
            new(LandmarkKind.Silo, new Vector2(110f, -60f)),
            new(LandmarkKind.Silo, new Vector2(122f, -42f), 0f, 0.8f),
            new(LandmarkKind.Silo, new Vector2(-10f, -150f), 0f, 0.9f),
            new(LandmarkKind.Conveyor, new Vector2(-22f, -38f), 45f, 0.9f),
            new(LandmarkKind.Excavator, new Vector2(-18f, -4f), 200f),
            new(LandmarkKind.DumpTruck, new Vector2(22f, -40f), 30f),
            new(LandmarkKind.DumpTruck, new Vector2(-112f, 62f), 170f),
            new(LandmarkKind.GravelHeap, new Vector2(14f, -62f), 0f),
            new(LandmarkKind.GravelHeap, new Vector2(-12f, -64f), 0f, 1.15f),
            new(LandmarkKind.SiteHut, new Vector2(12f, -134f), 0f),
            new(LandmarkKind.SiteHut, new Vector2(24f, -134f), 0f),
            new(LandmarkKind.Outcrop, new Vector2(-72f, 195f), 30f),
            new(LandmarkKind.Outcrop, new Vector2(78f, 190f), -30f),
            new(LandmarkKind.Outcrop, new Vector2(-145f, 45f), 90f, 1.1f),
            new(LandmarkKind.Outcrop, new Vector2(112f, 20f), 90f),
            new(LandmarkKind.Outcrop, new Vector2(60f, -160f), 0f, 0.9f),
            new(LandmarkKind.Outcrop, new Vector2(100f, 65f), 90f, 0.8f),
            new(LandmarkKind.Outcrop, new Vector2(-100f, 110f), 270f, 0.85f),
            new(LandmarkKind.Outcrop, new Vector2(-135f, -95f), 60f),
            new(LandmarkKind.Outcrop, new Vector2(-30f, 215f), 0f, 0.9f),
            new(LandmarkKind.GravelHeap, new Vector2(92f, -88f), 0f, 1.2f),
            new(LandmarkKind.GravelHeap, new Vector2(-125f, -15f), 0f),
            new(LandmarkKind.GravelHeap, new Vector2(-110f, 85f), 0f, 0.8f),
            new(LandmarkKind.DumpTruck, new Vector2(100f, -110f), 300f),
            new(LandmarkKind.Excavator, new Vector2(-120f, 20f), 120f),
            new(LandmarkKind.SiteHut, new Vector2(95f, -40f), 90f),
            new(LandmarkKind.Dust, new Vector2(-18f, 2f), 0f),
            new(LandmarkKind.Dust, new Vector2(0f, -62f), 0f, 1.3f),
            new(LandmarkKind.Dust, new Vector2(-118f, 22f), 0f),
            new(LandmarkKind.Dust, new Vector2(92f, -95f), 0f, 1.2f),
            new(LandmarkKind.Dust, new Vector2(40f, 205f), 0f, 1.5f),
        ],
        RoadsideSpacing = 11f,
        Level = new LevelSection
        {
            // Off the east straight, round the inside of the hairpin (28 m about its centre), back onto the west straight.
            Lane =
            [
                new(55, 18), new(52, 36), new(41, 53), new(30, 66), new(28, 80), new(28, 120),
                new(27, 127.2f), new(19.8f, 139.8f), new(7.2f, 147), new(-7.2f, 147), new(-19.8f, 139.8f), new(-27, 127.2f),
                new(-28, 120), new(-28, 80), new(-30, 66), new(-41, 53), new(-52, 36), new(-55, 18),
            ],
            PlatformAt = 84f,
            GateAt = 101f,
        },
        Ai = new AiConfig
        {
            MaxSpeed = 130f,
            MinSpeed = 45f,
            AccelSensitivity = 0.05f,
            BrakeSensitivity = 0.08f,
            LookAngleSppedFactor = 50f,
            SetSteerAngleSensitivity = 5f,
        },
    };
}
