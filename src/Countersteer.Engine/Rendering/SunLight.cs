namespace Countersteer.Engine.Rendering;

/// <summary>
/// The directional light of the world: it shines along its transform's forward (+Z), with a colour,
/// an intensity and the ambient colour that lights what the sun does not reach.
/// </summary>
public sealed class SunLight : Component
{
    [NotCloned] internal int RegistrySlot = -1;

    /// <summary>Colour of the direct light.</summary>
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    /// <summary>Multiplies the direct light.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light from the sky that reaches every surface.</summary>
    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.5f);

    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>The way the light travels, in the world.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <inheritdoc />
    protected internal override void OnActivated() => RenderRegistry.Of(Runtime).Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => RenderRegistry.Of(Runtime).Remove(this);
}
