using Countersteer.Engine;

namespace Countersteer.Kit.Settings;

/// <summary>A paint: an RGBA colour and a smoothness. Equal when all five numbers are.</summary>
public sealed class CarColorPreset : SettingsAsset, IEquatable<CarColorPreset>
{
    internal Color m_Color = Color.White;
    internal float m_Smoothness = 0.5f;

    /// <summary>A paint nobody set (white, half smooth).</summary>
    public CarColorPreset()
    {
    }

    /// <summary>A paint of these numbers.</summary>
    public CarColorPreset(Color color, float smoothness)
    {
        m_Color = color;
        m_Smoothness = smoothness;
    }

    public Color Color => m_Color;

    /// <summary>The smoothness (0 matte .. 1 glossy).</summary>
    public float Smoothness => m_Smoothness;

    /// <inheritdoc />
    public bool Equals(CarColorPreset? other) =>
        other is not null && m_Color.Equals(other.m_Color) && m_Smoothness.Equals(other.m_Smoothness);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is CarColorPreset other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(m_Color, m_Smoothness);
}
