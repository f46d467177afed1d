using Countersteer.Engine;

namespace Countersteer.Game.Menus;

/// <summary>
/// Marks a menu window that reaches up into the corner where the menu's driver, currency and money
/// panels sit: while it is the current window those panels are hidden instead of drawn over it.
/// </summary>
public sealed class CoversMenuBar : Component
{
}
