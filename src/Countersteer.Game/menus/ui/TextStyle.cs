using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus.Ui;

/// <summary>
/// How a label looks: size from <see cref="TextSize"/>, color from <see cref="Palette"/>, weight
/// and alignment. Start from a preset and adjust: <c>TextStyle.Title.Centred()</c>,
/// <c>TextStyle.Body with { Color = Palette.Accent }</c>.
/// </summary>
public sealed record TextStyle(float Size, Color Color, bool Bold = false, TextAlign Align = TextAlign.Left)
{
    /// <summary>Small dim capitals over a figure.</summary>
    public static readonly TextStyle Caption = new(TextSize.Caption, Palette.TextDim);

    /// <summary>Dim secondary lines and units.</summary>
    public static readonly TextStyle Note = new(TextSize.Small, Palette.TextDim);

    /// <summary>Plain text: names, messages.</summary>
    public static readonly TextStyle Body = new(TextSize.Body, Palette.Text);

    /// <summary>A dim caption beside a figure.</summary>
    public static readonly TextStyle Label = new(TextSize.Body, Palette.TextDim);

    /// <summary>A score in a row.</summary>
    public static readonly TextStyle Score = new(TextSize.Body, Palette.Accent);

    /// <summary>A bold figure in a list of figures.</summary>
    public static readonly TextStyle Value = new(TextSize.Value, Palette.Text, Bold: true);

    /// <summary>A window's title.</summary>
    public static readonly TextStyle Title = new(TextSize.Title, Palette.Accent, Bold: true, TextAlign.Centre);

    /// <summary>A large bold read-out.</summary>
    public static readonly TextStyle Figure = new(TextSize.Figure, Palette.Accent, Bold: true, TextAlign.Centre);

    /// <summary>The largest bold read-out.</summary>
    public static readonly TextStyle Display = new(TextSize.Display, Palette.Text, Bold: true, TextAlign.Centre);

    /// <summary>The same style, centred.</summary>
    public TextStyle Centred() => this with { Align = TextAlign.Centre };

    /// <summary>The same style, right-aligned.</summary>
    public TextStyle RightAligned() => this with { Align = TextAlign.Right };

    /// <summary>The same style, left-aligned.</summary>
    public TextStyle LeftAligned() => this with { Align = TextAlign.Left };

    /// <summary>The same style in bold.</summary>
    public TextStyle Heavy() => this with { Bold = true };

    /// <summary>The same style at another size of the scale.</summary>
    public TextStyle Sized(float size) => this with { Size = size };

    /// <summary>The same style in another color of the palette.</summary>
    public TextStyle In(Color color) => this with { Color = color };
}
