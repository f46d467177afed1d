using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A harbour at dusk: square corners round the dock blocks, a pier run out into the basin with a
/// hairpin at its end, and the west quay straight carried over an inlet on a raised bridge beside the
/// old span that falls when the first car crosses. Time pick-ups on the bridge and the pier.
/// </summary>
public static class Track02
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string SceneName = "Track02";

    private static readonly Color Water = new(0.1f, 0.22f, 0.34f);

    /// <summary>The circuit's layout.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        SceneName = SceneName,
        ControlPoints =
        [
            new(20, -20), new(-44, -20), new(-64, -12), new(-71, 8), new(-71, 50), new(-71, 85), new(-71, 120),
            new(-68, 150), new(-56, 168), new(-36, 174), new(10, 174), new(40, 172), new(56, 162), new(60, 142),
            new(62, 122), new(72, 108), new(90, 104), new(124, 104), new(142, 96), new(148, 78), new(140, 62),
            new(120, 56), new(96, 54), new(80, 44), new(78, 20), new(86, 0), new(78, -17), new(56, -20),
        ],
        // The quay straight climbs onto the bridge over the inlet; the ends sit a little up so the curve never dips below the quay.
        Heights = [0f, 0f, 0f, 0.25f, 3.2f, 3.4f, 3f, 0.25f],
        Grass = new Color(0.4f, 0.4f, 0.42f),
        GrassAlt = new Color(0.37f, 0.37f, 0.4f),
        Road = new Color(0.16f, 0.16f, 0.18f),
        KerbA = new Color(0.95f, 0.75f, 0.1f),
        KerbB = new Color(0.1f, 0.1f, 0.1f),
        BarrierA = new Color(0.95f, 0.55f, 0.12f),
        BarrierB = new Color(0.9f, 0.9f, 0.88f),
        Sky = new Color(0.3f, 0.22f, 0.42f),
        Haze = new Color(0.95f, 0.52f, 0.32f),
        SunDirection = new Vector3(1f, -0.28f, 0.25f),
        SunColor = new Color(1f, 0.62f, 0.38f),
        Ambient = new Color(0.3f, 0.28f, 0.42f),
        PropStyle = PropStyle.Harbour,
        Trees = 55,
        PropSeed = 2,
        Patches =
        [
            new(new Vector2(-130f, 85f), new Vector2(200f, 42f), Water, 0.85f), // the inlet under the bridge
            new(new Vector2(-160f, 0f), new Vector2(60f, 300f), Water, 0.85f), // the outer harbour to the west
            new(new Vector2(185f, 195f), new Vector2(190f, 146f), Water, 0.85f), // the basin north of the pier
            new(new Vector2(185f, -46f), new Vector2(158f, 140f), Water, 0.85f), // the basin south of the pier
            new(new Vector2(225f, 79f), new Vector2(110f, 86f), Water, 0.85f), // beyond the pier's end
        ],
        Landmarks =
        [
            new(LandmarkKind.Crane, new Vector2(84f, 140f), 90f),
            new(LandmarkKind.Crane, new Vector2(120f, 30f), 180f, 0.9f),
            new(LandmarkKind.Lighthouse, new Vector2(190f, 80f)),
            new(LandmarkKind.Warehouse, new Vector2(-5f, 60f), 0f),
            new(LandmarkKind.Warehouse, new Vector2(5f, 130f), 90f, 0.8f),
            new(LandmarkKind.Warehouse, new Vector2(20f, -70f), 90f, 1.2f),
            new(LandmarkKind.Ship, new Vector2(185f, 165f), 90f),
            new(LandmarkKind.Ship, new Vector2(200f, -25f), 270f, 0.85f),
            new(LandmarkKind.ContainerYard, new Vector2(-30f, 105f), 0f),
            new(LandmarkKind.ContainerYard, new Vector2(-40f, -75f), 90f),
            new(LandmarkKind.ContainerYard, new Vector2(10f, 210f), 90f),
            new(LandmarkKind.Straddle, new Vector2(-16f, 92f), 0f),
            new(LandmarkKind.Straddle, new Vector2(-60f, -90f), 90f),
        ],
        Quays = true,
        RoadsideSpacing = 12f,
        LightTowerSpacing = 60f,
        PickUps = [new(170f, -3.5f), new(196f, 3.5f), new(482f), new(591f)],
        Bridge = new BridgeSection { From = 152f, To = 218f, Side = -1f },
        Ai = new AiConfig
        {
            MaxSpeed = 125f,
            MinSpeed = 42f,
            AccelSensitivity = 0.05f,
            BrakeSensitivity = 0.08f,
            LookAngleSppedFactor = 50f,
            SetSteerAngleSensitivity = 5f,
        },
    };
}
