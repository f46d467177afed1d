namespace Countersteer.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally rounded, optionally only partly filled (bars), optionally showing
/// a named sprite or icon that the drawer looks up by <see cref="Sprite"/>.
/// </summary>
public sealed class UiImage : UiVisual
{
    private float _fill = 1f;

    /// <inheritdoc />
    public override bool ReceivesPointer { get; set; } = true;

    /// <inheritdoc />
    public override UiDrawKind Kind => UiDrawKind.Image;

    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>How much of the rectangle is painted, in [0, 1]; 1 paints it all.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = MathUtil.Clamp01(value);
    }

    /// <summary>The edge the filled part grows from.</summary>
    public FillOrigin FillFrom { get; set; } = FillOrigin.Left;

    /// <summary>Id of a sprite or icon the drawer paints (tinted by the colour); null paints a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>Whether the sprite keeps its aspect ratio inside the rectangle.</summary>
    public bool KeepAspect { get; set; }

    /// <summary>The part of <paramref name="full"/> that <see cref="Fill"/> paints.</summary>
    public UiRect FilledPart(UiRect full) => FillFrom switch
    {
        FillOrigin.Left => full with { Width = full.Width * _fill },
        FillOrigin.Right => new UiRect(full.X + full.Width * (1f - _fill), full.Y, full.Width * _fill, full.Height),
        FillOrigin.Top => full with { Height = full.Height * _fill },
        _ => new UiRect(full.X, full.Y + full.Height * (1f - _fill), full.Width, full.Height * _fill),
    };
}
