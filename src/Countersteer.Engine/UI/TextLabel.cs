namespace Countersteer.Engine.UI;

/// <summary>A run of text drawn inside its rectangle. It does not take the pointer unless asked.</summary>
public sealed class TextLabel : UiVisual
{
    /// <inheritdoc />
    public override bool ReceivesPointer { get; set; }

    /// <inheritdoc />
    public override UiDrawKind Kind => UiDrawKind.Text;

    public string Text { get; set; } = "";

    /// <summary>Font height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    /// <summary>Placement inside the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>Whether long text breaks into lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>What happens to text that still does not fit.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Spill;

    /// <summary>Where the drawer shows a caret (a character index), or -1 for none; input fields set it.</summary>
    public int CaretIndex { get; set; } = -1;
}
