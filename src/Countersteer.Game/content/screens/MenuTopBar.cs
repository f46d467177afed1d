using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// What stays on screen over every menu window: the driver's name (with the way to change it when
/// the nickname dialog is there), the bonus-video currencies, the money (on windows over the main
/// one) and the version in the corner. The shops (track list, garage) have a bar of their own with
/// the money; over them only the version stays.
/// </summary>
public static class MenuTopBar
{
    /// <summary>Builds the bar under the canvas; <paramref name="changeNickName"/>, when given, is what "Change" does.</summary>
    public static void Build(SceneObject canvas, Action? changeNickName)
    {
        var bar = Widgets.Group(canvas, "TopBar", at: Place.Fill()).SceneObject;

        var driver = Widgets.Panel(bar, "DriverHolder", PanelStyle.Hud, at: Place.TopRight(x: -24f, y: 20f, width: 330f, height: 44f)).SceneObject;
        Widgets.Text(driver, "DriverCaption", "DRIVER", TextStyle.Caption.Heavy(), at: Place.Left(x: 16f, y: 0f, width: 80f, height: 24f));
        Widgets.Text(driver, "NickNameText", ProfileStore.NickName, TextStyle.Body.Heavy(), at: Place.Left(x: 92f, y: 0f, width: 150f, height: 30f));
        if (changeNickName is not null)
        {
            var change = MenuButtons.Dark(driver, "ChangeNickNameButton", "Change", Place.Right(x: -6f, y: 0f, width: 84f, height: 34f), TextSize.Caption);
            change.AddBuiltInListener(changeNickName);
        }

        bar.AddComponent<HiddenOverShops>().Target = driver;

        var coins = Widgets.Panel(bar, "CurrencyHolder", PanelStyle.Hud, at: Place.TopRight(x: -24f, y: 72f, width: 330f, height: 40f)).SceneObject;
        var counters = Widgets.Text(coins, "Counters", "", TextStyle.Body.Centred().In(Palette.TextDim), at: Place.Fill());
        coins.AddComponent<RewardCounters>().Label = counters;
        bar.AddComponent<HiddenOverShops>().Target = coins;

        var money = Widgets.Panel(bar, "MoneyHolder", PanelStyle.Hud, at: Place.TopRight(x: -24f, y: 120f, width: 200f, height: 48f)).SceneObject;
        var label = Widgets.Text(money, "TotalMoneyText", "", TextStyle.Value.Centred().In(Palette.Accent), at: Place.Fill());
        var total = bar.AddComponent<TotalMoney>();
        total.TotalMoneyText = label;
        total.Holder = money;

        var version = Widgets.Text(bar, "VersionText", "", TextStyle.Caption, at: Place.BottomLeft(x: 20f, y: -14f, width: 260f, height: 22f));
        bar.AddComponent<VersionText>().Label = version;
    }
}
