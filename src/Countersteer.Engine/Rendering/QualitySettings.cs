namespace Countersteer.Engine.Rendering;

/// <summary>
/// Quality levels of the renderer (lowest first), the current one, and the frame-rate target.
/// Levels above <see cref="FirstShadowLevel"/> - 1 draw shadows; the lowest draws none.
/// </summary>
public sealed class QualitySettings
{
    private int _level;

    /// <summary>Names of the levels, lowest first.</summary>
    public IReadOnlyList<string> LevelNames { get; } = new[] { "Low", "Medium", "High" };

    /// <summary>The lowest level that draws real shadows.</summary>
    public int FirstShadowLevel { get; init; } = 1;

    /// <summary>Raised after the level changes.</summary>
    public event Action<int>? LevelChanged;

    /// <summary>The current level, clamped to the known levels.</summary>
    public int Level
    {
        get => _level;
        set
        {
            var clamped = Math.Clamp(value, 0, LevelNames.Count - 1);
            if (clamped == _level) return;
            _level = clamped;
            LevelChanged?.Invoke(_level);
        }
    }

    /// <summary>Whether the current level draws shadows.</summary>
    public bool ShadowsEnabled => _level >= FirstShadowLevel;

    /// <summary>Frames per second the window aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Side of the shadow map in texels for each level, lowest first (0: no shadows).</summary>
    public IReadOnlyList<int> ShadowMapSizes { get; set; } = new[] { 0, 1024, 2048 };

    /// <summary>Side of the shadow map at the current level; 0 when this level draws no shadows.</summary>
    public int ShadowMapSize => ShadowsEnabled ? ShadowMapSizes[Math.Min(_level, ShadowMapSizes.Count - 1)] : 0;

    /// <summary>Whether each level smooths jagged edges over the finished picture, lowest first.</summary>
    public IReadOnlyList<bool> EdgeSmoothingLevels { get; set; } = new[] { false, false, true };

    /// <summary>Whether the current level smooths jagged edges.</summary>
    public bool SmoothEdges => EdgeSmoothingLevels[Math.Min(_level, EdgeSmoothingLevels.Count - 1)];

    /// <summary>
    /// Share of the window's width and height the world is drawn at for each level, lowest first; a
    /// share below 1 is stretched smoothly over the window (the UI stays sharp).
    /// </summary>
    public IReadOnlyList<float> RenderScales { get; init; } = new[] { 2f / 3f, 1f, 1f };

    /// <summary>Share of the window's size the world is drawn at on the current level.</summary>
    public float RenderScale => Math.Clamp(RenderScales[Math.Min(_level, RenderScales.Count - 1)], 0.25f, 1f);

    /// <summary>How far around the camera's view shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 70f;

    /// <summary>Highest shader detail allowed (higher levels allow costlier shading).</summary>
    public int MaxShaderDetail { get; set; } = 600;
}
