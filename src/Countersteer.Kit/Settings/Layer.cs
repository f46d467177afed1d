namespace Countersteer.Kit.Settings;

/// <summary>A scene layer number (0–31); reads as a plain int.</summary>
public readonly struct Layer : IEquatable<Layer>
{
    /// <summary>Wraps a layer number.</summary>
    public Layer(int value) => Value = value;

    /// <summary>The layer number.</summary>
    public int Value { get; }

    /// <summary>The layer number.</summary>
    public static implicit operator int(Layer layer) => layer.Value;

    /// <summary>A layer from its number.</summary>
    public static implicit operator Layer(int value) => new(value);

    /// <inheritdoc />
    public bool Equals(Layer other) => Value == other.Value;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Layer other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Value;

    /// <summary>Whether two layers are the same number.</summary>
    public static bool operator ==(Layer a, Layer b) => a.Value == b.Value;

    /// <summary>Whether two layers differ.</summary>
    public static bool operator !=(Layer a, Layer b) => a.Value != b.Value;

    /// <inheritdoc />
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
