namespace Countersteer.Engine.Rendering;

/// <summary>
/// Draws a mesh with a shared material at its object's transform. Per-visual overrides of "_Color"
/// and "_Smoothness" leave the shared material untouched. Joins the runtime's
/// <see cref="RenderRegistry"/> while active.
/// </summary>
public sealed class MeshVisual : Component
{
    private Color? _color;
    private float? _smoothness;
    private float _opacity = 1f;

    [NotCloned] internal int RegistrySlot = -1;

    /// <summary>The triangles to draw.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The shared material.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the mesh throws a shadow (on quality levels that draw shadows).</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>
    /// A plainer mesh of the same outline to throw the shadow with, where the drawn one has more
    /// triangles than its shadow shows; null throws it with <see cref="Mesh"/>.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>The mesh the shadow is thrown with.</summary>
    public Mesh? CasterMesh => ShadowMesh ?? Mesh;

    /// <summary>Whether the mesh is drawn at all; an invisible visual still casts no shadow.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// A multiplier of the drawn colour's alpha, in [0, 1], kept apart from the overrides so that a
    /// fade (a car between the camera and the player) leaves the paint alone.
    /// </summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = MathUtil.Clamp01(value);
    }

    /// <summary>Copies the block's values into this visual's overrides (an empty block clears them).</summary>
    public void SetOverrides(MaterialOverrides block)
    {
        _color = block.Color;
        _smoothness = block.Smoothness;
    }

    /// <summary>Fills the block with this visual's overrides.</summary>
    public void GetOverrides(MaterialOverrides block) => block.Load(_color, _smoothness);

    /// <summary>Drops every override; the shared material shows again.</summary>
    public void ClearOverrides()
    {
        _color = null;
        _smoothness = null;
    }

    /// <summary>Whether any property is overridden here.</summary>
    public bool HasOverrides => _color is not null || _smoothness is not null;

    /// <summary>The base colour drawn: the override or the material's, its alpha times <see cref="Opacity"/>.</summary>
    public Color DrawnColor
    {
        get
        {
            var color = _color ?? Material?.Color ?? Color.White;
            return _opacity >= 1f ? color : color.WithAlpha(color.A * _opacity);
        }
    }

    /// <summary>The smoothness drawn: the override or the material's.</summary>
    public float DrawnSmoothness => _smoothness ?? Material?.Smoothness ?? 0f;

    /// <inheritdoc />
    protected internal override void OnActivated() => RenderRegistry.Of(Runtime).Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => RenderRegistry.Of(Runtime).Remove(this);
}
