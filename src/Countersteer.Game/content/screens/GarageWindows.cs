using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// Builds the garage's windows on a menu canvas: the track list, the car selection with its
/// specs and paint panels, and the shop on both. Build them before the scene's window controller,
/// so the car model stands in the showroom from the start.
/// </summary>
public static class GarageWindows
{
    /// <summary>The windows, with the garage model standing at <paramref name="carPosition"/>.</summary>
    public static GarageWindowSet Build(SceneObject canvas, Transform carPosition)
    {
        // The car selection owns the model on the spot from now on; a stand-in placed there goes.
        foreach (var child in carPosition.Children.ToArray()) child.SceneObject.Runtime?.Destroy(child.SceneObject);
        var cars = CarSelectionScreen.Build(canvas, carPosition);
        var tracks = TrackSelectScreen.Build(canvas, cars);
        return new GarageWindowSet(tracks, cars, cars.CarSetColorPanel!);
    }

    /// <summary>The looks of a shop's action button: go, buy, locked.</summary>
    internal static void SetShopLooks(WindowWithShopLogic window, string select)
    {
        window.UnlockedState = new ButtonState(select, Tinted(Palette.ShopGo));
        window.MoneyLockState = new ButtonState("BUY", Tinted(Palette.ShopBuy));
        window.TrackLockState = new ButtonState("LOCKED", Tinted(Palette.ShopLocked));
    }

    /// <summary>A shop's action button: its caption is the window's button text.</summary>
    internal static Button ActionButton(SceneObject parent, WindowWithShopLogic window, string name, Place at)
    {
        var button = Widgets.Button(parent, name, "", at: at, textSize: TextSize.Large);
        button.GetComponent<UiImage>()!.CornerRadius = 12f;
        window.SelectButton = button;
        window.ButtonText = button.SceneObject.Transform.FindChild("Caption")?.SceneObject.GetComponent<TextLabel>();
        if (window.ButtonText is not null) window.ButtonText.Bold = true;
        return button;
    }

    /// <summary>A window's back button: one step back on the window stack.</summary>
    internal static void BackButton(SceneObject parent, Place at)
    {
        var back = MenuButtons.Paint(Widgets.Button(parent, "BackButton", "BACK", at: at), Palette.Bar, Palette.Text);
        back.AddBuiltInListener(MenuNavigation.Back);
    }

    /// <summary>The money read-out of a shop window.</summary>
    internal static void Money(SceneObject parent, WindowWithShopLogic window, Place at)
    {
        window.MoneyText = Widgets.Text(parent, "MoneyText", "", TextStyle.Value.In(Palette.Accent).RightAligned(), at: at);
    }

    private static ButtonColors Tinted(Color c) => new(
        c, c.Scaled(1.08f) with { A = 1f }, c.Scaled(0.8f) with { A = 1f }, c, c.Scaled(0.55f) with { A = 0.75f });
}
