using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>How <see cref="MeshFactory.Ribbon"/> lays a road strip along a centre line.</summary>
public sealed class RibbonSettings
{
    /// <summary>Control points of the centre line; the curve passes through each.</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = Array.Empty<Vector3>();

    /// <summary>Whether the last point joins the first.</summary>
    public bool Closed { get; init; }

    /// <summary>Width of the road surface between its edges.</summary>
    public float Width { get; init; } = 10f;

    /// <summary>Bank angle in degrees at each control point (positive lifts the left edge), or null for flat.</summary>
    public IReadOnlyList<float>? BankDegrees { get; init; }

    /// <summary>Distance along the curve between two cross-sections.</summary>
    public float Step { get; init; } = 1f;

    /// <summary>Colour of the road surface.</summary>
    public Color RoadColor { get; init; } = new(0.22f, 0.22f, 0.24f);

    /// <summary>Width of the kerb strip outside each edge; 0 for none.</summary>
    public float KerbWidth { get; init; }

    /// <summary>Length of one kerb stripe along the road.</summary>
    public float StripeLength { get; init; } = 2f;

    /// <summary>First kerb stripe colour.</summary>
    public Color KerbColorA { get; init; } = new(0.85f, 0.1f, 0.1f);

    /// <summary>Second kerb stripe colour.</summary>
    public Color KerbColorB { get; init; } = new(0.95f, 0.95f, 0.95f);

    /// <summary>Up direction that banking turns about the curve.</summary>
    public Vector3 Up { get; init; } = new Vector3(0f, 1f, 0f);
}
