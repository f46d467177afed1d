using System.Numerics;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content.Tracks;

/// <summary>Authored data of a circuit: its centre line, road, look and AI tuning.</summary>
public sealed class TrackLayout
{
    /// <summary>The scene name.</summary>
    public required string SceneName { get; init; }

    /// <summary>Centre-line control points in driving order; the start line is at the first one.</summary>
    public required Vector2[] ControlPoints { get; init; }

    /// <summary>Road width between the kerbs, metres.</summary>
    public float RoadWidth { get; init; } = 14f;

    /// <summary>Kerb width on each side.</summary>
    public float KerbWidth { get; init; } = 1.2f;

    /// <summary>Grass between the kerb and the barrier.</summary>
    public float RunOff { get; init; } = 7f;

    /// <summary>Grass colour.</summary>
    public Color Grass { get; init; } = new(0.27f, 0.5f, 0.22f);

    /// <summary>Second grass colour of the checker.</summary>
    public Color GrassAlt { get; init; } = new(0.25f, 0.46f, 0.2f);

    /// <summary>Barrier colours, alternating.</summary>
    public Color BarrierA { get; init; } = new(0.9f, 0.9f, 0.92f);

    /// <summary>Barrier colours, alternating.</summary>
    public Color BarrierB { get; init; } = new(0.15f, 0.35f, 0.8f);

    /// <summary>Sky colour of the camera.</summary>
    public Color Sky { get; init; } = new(0.36f, 0.58f, 0.88f);

    /// <summary>How many trees to scatter.</summary>
    public int Trees { get; init; } = 60;

    /// <summary>Seed of the prop scatter, so a track always looks the same.</summary>
    public int PropSeed { get; init; } = 1;

    /// <summary>The AI tuning of the track's drivers.</summary>
    public AiConfig Ai { get; init; } = new();
}
