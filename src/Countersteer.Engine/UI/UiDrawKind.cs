namespace Countersteer.Engine.UI;

/// <summary>The kinds of thing a UI draw item asks the drawer to paint.</summary>
public enum UiDrawKind
{
    /// <summary>A filled, possibly rounded rectangle or sprite: a <see cref="UiImage"/>.</summary>
    Image,

    /// <summary>A run of text: a <see cref="TextLabel"/>.</summary>
    Text,
}
