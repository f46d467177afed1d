namespace Countersteer.Engine;

/// <summary>A set of the 32 object layers: what a ray cast may hit, what a camera draws, which ground brakes a car.</summary>
public readonly struct LayerSet : IEquatable<LayerSet>
{
    /// <summary>Creates a set from its bits (bit n stands for layer n).</summary>
    public LayerSet(uint bits) => Bits = bits;

    /// <summary>Bit n stands for layer n.</summary>
    public uint Bits { get; }

    /// <summary>Every layer.</summary>
    public static LayerSet All => new(uint.MaxValue);

    /// <summary>No layer.</summary>
    public static LayerSet None => default;

    /// <summary>Just one layer.</summary>
    public static LayerSet Only(int layer) => None.With(layer);

    /// <summary>This set plus a layer; layers outside 0–31 are left out.</summary>
    public LayerSet With(int layer) => IsLayer(layer) ? new LayerSet(Bits | (1u << layer)) : this;

    /// <summary>This set without a layer.</summary>
    public LayerSet Without(int layer) => IsLayer(layer) ? new LayerSet(Bits & ~(1u << layer)) : this;

    /// <summary>Whether the layer is in the set.</summary>
    public bool Contains(int layer) => IsLayer(layer) && (Bits & (1u << layer)) != 0;

    /// <inheritdoc />
    public bool Equals(LayerSet other) => Bits == other.Bits;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is LayerSet other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => (int)Bits;

    /// <summary>Same layers.</summary>
    public static bool operator ==(LayerSet a, LayerSet b) => a.Bits == b.Bits;

    /// <summary>Different layers.</summary>
    public static bool operator !=(LayerSet a, LayerSet b) => a.Bits != b.Bits;

    /// <inheritdoc />
    public override string ToString() => $"0x{Bits:X8}";

    internal static bool IsLayer(int layer) => (uint)layer < 32u;
}
