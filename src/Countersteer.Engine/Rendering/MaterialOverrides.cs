namespace Countersteer.Engine.Rendering;

/// <summary>
/// A set of property values that one renderer uses instead of its shared material's, so that one car
/// can be repainted without repainting every car that shares the material. Fill it, then hand it to
/// <see cref="MeshVisual.SetOverrides"/>; the visual copies the values, so one block can serve many.
/// </summary>
public sealed class MaterialOverrides
{
    /// <summary>The colour given for "_Color", or null to keep the material's.</summary>
    public Color? Color { get; private set; }

    /// <summary>The value given for "_Smoothness", or null to keep the material's.</summary>
    public float? Smoothness { get; private set; }

    /// <summary>True when no property is overridden.</summary>
    public bool IsEmpty => Color is null && Smoothness is null;

    /// <summary>Overrides a colour property ("_Color").</summary>
    public void SetColor(string property, Color value)
    {
        CheckColorName(property);
        Color = value;
    }

    /// <summary>Overrides a number property ("_Smoothness"); clamped to [0, 1].</summary>
    public void SetFloat(string property, float value)
    {
        CheckFloatName(property);
        Smoothness = MathUtil.Clamp01(value);
    }

    /// <summary>Forgets every override.</summary>
    public void Clear()
    {
        Color = null;
        Smoothness = null;
    }

    internal void Load(Color? color, float? smoothness)
    {
        Color = color;
        Smoothness = smoothness;
    }

    internal static void CheckColorName(string property)
    {
        if (property != Material.ColorProperty)
            throw new ArgumentException($"'{property}' is not a colour property; materials have '{Material.ColorProperty}'", nameof(property));
    }

    internal static void CheckFloatName(string property)
    {
        if (property != Material.SmoothnessProperty)
            throw new ArgumentException($"'{property}' is not a number property; materials have '{Material.SmoothnessProperty}'", nameof(property));
    }
}
