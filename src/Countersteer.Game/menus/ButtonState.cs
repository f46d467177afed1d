using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus;

/// <summary>One look of a shop window's select button: its caption and its colour set.</summary>
public sealed record ButtonState(string ButtonStr, ButtonColors ColorBlock);
