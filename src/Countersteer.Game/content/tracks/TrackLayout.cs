using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>Authored data of a circuit: its centre line, road, look, props, set pieces and AI tuning.</summary>
public sealed class TrackLayout
{
    public required string SceneName { get; init; }

    /// <summary>Centre-line control points in driving order; the start line is at the first one.</summary>
    public required Vector2[] ControlPoints { get; init; }

    /// <summary>Road height at each control point (none: all on the ground); raised parts become bridges.</summary>
    public float[]? Heights { get; init; }

    /// <summary>Road width between the kerbs, metres.</summary>
    public float RoadWidth { get; init; } = 14f;

    /// <summary>Kerb width on each side.</summary>
    public float KerbWidth { get; init; } = 1.2f;

    /// <summary>Grass between the kerb and the barrier.</summary>
    public float RunOff { get; init; } = 7f;

    /// <summary>Ground colour.</summary>
    public Color Grass { get; init; } = new(0.27f, 0.5f, 0.22f);

    /// <summary>Second ground colour of the checker.</summary>
    public Color GrassAlt { get; init; } = new(0.25f, 0.46f, 0.2f);

    /// <summary>Asphalt colour.</summary>
    public Color Road { get; init; } = new(0.22f, 0.22f, 0.24f);

    /// <summary>Kerb stripe colours.</summary>
    public Color KerbA { get; init; } = new(0.85f, 0.1f, 0.1f);

    /// <summary>Kerb stripe colours.</summary>
    public Color KerbB { get; init; } = new(0.95f, 0.95f, 0.95f);

    /// <summary>Barrier colours, alternating.</summary>
    public Color BarrierA { get; init; } = new(0.9f, 0.9f, 0.92f);

    /// <summary>Barrier colours, alternating.</summary>
    public Color BarrierB { get; init; } = new(0.15f, 0.35f, 0.8f);

    /// <summary>Sky colour of the camera.</summary>
    public Color Sky { get; init; } = new(0.36f, 0.58f, 0.88f);

    /// <summary>Horizon and fog colour; none keeps the camera's own.</summary>
    public Color? Haze { get; init; }

    /// <summary>Direction the sunlight travels in; none keeps the builder's.</summary>
    public Vector3? SunDirection { get; init; }

    /// <summary>Sunlight colour; none keeps the light's own.</summary>
    public Color? SunColor { get; init; }

    /// <summary>Ambient light colour; none keeps the light's own.</summary>
    public Color? Ambient { get; init; }

    /// <summary>What the scattered props are.</summary>
    public PropStyle PropStyle { get; init; } = PropStyle.Trees;

    /// <summary>How many props to scatter.</summary>
    public int Trees { get; init; } = 60;

    /// <summary>Seed of the prop scatter, so a track always looks the same.</summary>
    public int PropSeed { get; init; } = 1;

    /// <summary>Flat coloured areas on the ground (water, sand).</summary>
    public GroundPatch[] Patches { get; init; } = [];

    /// <summary>Big props placed by hand.</summary>
    public Landmark[] Landmarks { get; init; } = [];

    /// <summary>Whether the water's edges are quays: stone coping, bollards and boats moored alongside.</summary>
    public bool Quays { get; init; }

    /// <summary>Metres between the small props of the style set just outside the barriers; 0 for none.</summary>
    public float RoadsideSpacing { get; init; }

    /// <summary>Metres between floodlight masts beside the road, alternating sides; 0 for none.</summary>
    public float LightTowerSpacing { get; init; }

    /// <summary>Time pick-ups.</summary>
    public PickupSpot[] PickUps { get; init; } = [];

    /// <summary>The bridge zone, if the track has one.</summary>
    public BridgeSection? Bridge { get; init; }

    /// <summary>The level challenge, if the track has one.</summary>
    public LevelSection? Level { get; init; }

    /// <summary>The tyres' grip on this circuit as a share of dry tarmac's (ice and snow: well under 1).</summary>
    public float SurfaceGrip { get; init; } = 1f;

    /// <summary>The AI tuning of the track's drivers.</summary>
    public AiConfig Ai { get; init; } = new();
}
