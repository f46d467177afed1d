namespace Countersteer.Engine.UI;

/// <summary>
/// The tints a button gives its target graphic in each state, times <see cref="Multiplier"/>,
/// blended over <see cref="FadeSeconds"/> of real time when the state changes.
/// </summary>
public readonly record struct ButtonColors(
    Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float Multiplier = 1f, float FadeSeconds = 0.1f)
{
    /// <summary>White at rest, a little darker when hovered, darker still when pressed, faded when disabled.</summary>
    public static ButtonColors Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>The tint for a state, multiplier applied.</summary>
    public Color For(ControlState state)
    {
        var c = state switch
        {
            ControlState.Highlighted => Highlighted,
            ControlState.Pressed => Pressed,
            ControlState.Selected => Selected,
            ControlState.Disabled => Disabled,
            _ => Normal,
        };
        return Multiplier == 1f ? c : c.Scaled(Multiplier);
    }
}
