namespace Countersteer.Engine.Rendering;

/// <summary>Where a material's texture coordinates come from.</summary>
public enum TextureMapping
{
    /// <summary>The mesh's own texture coordinates (a road ribbon's run along and across it).</summary>
    MeshCoordinates,

    /// <summary>The world's X and Z seen from above, so ground pieces of any size join without seams.</summary>
    WorldTopDown,
}
