using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// The root of a screen-space UI drawn over the 3D view. Elements below it are laid out in canvas
/// units of a reference resolution; the canvas scales those units to the real screen, blending
/// between fitting the width and fitting the height. Canvases draw in ascending <see cref="SortOrder"/>.
/// Screen coordinates are pixels from the top-left corner, y growing down; so are canvas units.
/// </summary>
public sealed class ScreenCanvas : Component
{
    private int _sortOrder;

    /// <summary>The screen size the layout was authored for.</summary>
    public Vector2 ReferenceSize { get; set; } = new(1280f, 720f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a logarithmic blend.</summary>
    public float MatchHeight { get; set; } = 0.5f;

    /// <summary>Draw order among canvases: higher draws on top and is hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (RuntimeOrNull is { } runtime) UiSystem.Of(runtime).MarkOrderChanged();
        }
    }

    /// <summary>The screen size in pixels (the reference size while outside a running scene).</summary>
    public Vector2 ScreenSize => RuntimeOrNull?.Input.ScreenSize ?? ReferenceSize;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize, ReferenceSize, MatchHeight);

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 SizeInUnits => ScreenSize / ScaleFactor;

    internal int Sequence;

    internal UiFrame RootFrame
    {
        get
        {
            var k = ScaleFactor;
            return new UiFrame(Vector2.Zero, new Vector2(k), ScreenSize / k);
        }
    }

    /// <summary>Pixels per canvas unit for a screen, a reference size and a match factor.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float matchHeight)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        var m = MathUtil.Clamp01(matchHeight);
        // Blending the logarithms keeps the scale symmetric: twice as wide and half as high gives 1.
        var log = (1f - m) * Maths.Log2(screen.X / reference.X) + m * Maths.Log2(screen.Y / reference.Y);
        return Maths.Pow(2f, log);
    }

    /// <inheritdoc />
    protected internal override void OnActivated() => UiSystem.Of(Runtime).AddCanvas(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => RuntimeOrNull?.GetService<UiSystem>()?.RemoveCanvas(this);
}
