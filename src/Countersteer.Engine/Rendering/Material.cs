namespace Countersteer.Engine.Rendering;

/// <summary>
/// How a surface is shaded: base colour ("_Color"), smoothness ("_Smoothness", 0 matte to 1 glossy),
/// whether light is ignored, an emitted colour, and whether vertex colours tint the base colour.
/// Materials are shared between renderers; per-renderer changes go through <see cref="MaterialOverrides"/>.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the base colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The name of the smoothness property.</summary>
    public const string SmoothnessProperty = "_Smoothness";

    private float _smoothness = 0.2f;

    /// <summary>Creates a material with a base colour.</summary>
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>Creates a white material.</summary>
    public Material() : this(Color.White) { }

    /// <summary>A name for log lines.</summary>
    public string Name { get; set; }

    /// <summary>The base colour; its alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; }

    /// <summary>0 matte to 1 glossy; clamped.</summary>
    public float Smoothness
    {
        get => _smoothness;
        set => _smoothness = MathUtil.Clamp01(value);
    }

    /// <summary>Shown in its own colour regardless of light (markers, lamps, sky props).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light the surface gives off, added after lighting; black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Whether the mesh's vertex colours multiply the base colour.</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>A detail picture over the surface, or null for plain colour.</summary>
    public SurfaceTexture? Texture { get; set; }

    /// <summary>Where the texture's coordinates come from.</summary>
    public TextureMapping Mapping { get; set; }

    /// <summary>Repeats of the texture per unit of its coordinates (per metre for <see cref="TextureMapping.WorldTopDown"/>).</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>
    /// Draws the mesh as quads that turn to face the camera (smoke, sparks): each vertex's texture
    /// coordinate is its corner (−1..1 each way), its normal's X the quad's half size h, and its
    /// position the quad's centre plus (corner.x·h, corner.y·h, 0). Such quads are drawn soft-edged and unlit but for the sun's tint.
    /// </summary>
    public bool FacesCamera { get; set; }

    /// <summary>A copy with another base colour and everything else the same (used when meshes are merged).</summary>
    public Material WithColor(Color color, string? name = null) => new(color, name ?? Name)
    {
        Smoothness = Smoothness,
        Unlit = Unlit,
        Emission = Emission,
        UseVertexColors = UseVertexColors,
        Texture = Texture,
        Mapping = Mapping,
        TextureScale = TextureScale,
        FacesCamera = FacesCamera,
    };

    /// <summary>Sets a colour property by name ("_Color").</summary>
    public void SetColor(string property, Color value)
    {
        MaterialOverrides.CheckColorName(property);
        Color = value;
    }

    /// <summary>Reads a colour property by name ("_Color").</summary>
    public Color GetColor(string property)
    {
        MaterialOverrides.CheckColorName(property);
        return Color;
    }

    /// <summary>Sets a number property by name ("_Smoothness").</summary>
    public void SetFloat(string property, float value)
    {
        MaterialOverrides.CheckFloatName(property);
        Smoothness = value;
    }

    /// <summary>Reads a number property by name ("_Smoothness").</summary>
    public float GetFloat(string property)
    {
        MaterialOverrides.CheckFloatName(property);
        return Smoothness;
    }

    /// <summary>Whether the material has a property of that name.</summary>
    public static bool HasProperty(string property) => property is ColorProperty or SmoothnessProperty;
}
