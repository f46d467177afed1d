using Countersteer.Engine;

namespace Countersteer.Game.Menus;

/// <summary>
/// Hides its target while the current window is a shop that shows the money itself (the track list,
/// the garage), or a window as tall as the screen (settings): the menu's name and currency panels
/// would sit on top of it. Put it on an object that stays active (a
/// component on the hidden object itself would stop running).
/// </summary>
public sealed class HiddenOverShops : Component
{
    /// <summary>The object shown and hidden.</summary>
    public SceneObject? Target;

    /// <summary>Whether the current window is a shop with its own money read-out.</summary>
    public static bool ShopIsShowing => WindowsController.Instance?.CurrentWindow is WindowWithShopLogic { MoneyText: not null };

    /// <summary>Whether the current window is a shop or reaches up under the menu's panels (<see cref="CoversMenuBar"/>).</summary>
    public static bool BarIsCovered =>
        ShopIsShowing || WindowsController.Instance?.CurrentWindow?.SceneObject.GetComponent<CoversMenuBar>() is not null;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var shown = !BarIsCovered;
        if (Target is not null && Target.ActiveSelf != shown) Target.SetActive(shown);
    }
}
