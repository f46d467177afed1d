using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    /// <summary>The centre of the box.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Half the size of the box.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>The full size of the box.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>The radius of the sphere around the box's centre that holds it.</summary>
    public float Radius => Extents.Length();

    /// <summary>The smallest box holding every point; an empty list gives a box at the origin.</summary>
    public static Bounds Around(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new Bounds(min, max);
    }
}
