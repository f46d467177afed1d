using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Content.Screens;
using Countersteer.Game.Menus;
using Countersteer.Game.Multiplayer;

namespace Countersteer.Game.Content;

/// <summary>
/// The main menu: the showroom in 3D behind the main window (five buttons and the bonus video),
/// the windows it opens (track list, lobby, settings, results), the bar of name, currencies and
/// money, and the adverts (a full-screen one before each start, the banner in the bottom strip).
/// </summary>
public static class MainMenuScene
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string Name = "MainMenuScene";

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        var carPosition = MenuShowroom.Build(scene);
        var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas").SceneObject;
        UiFactory.CreatePointerRouter(scene);

        var ads = scene.CreateObject("Ads");
        var interstitial = ads.AddComponent<adCargaInterestitial>();
        var rewarded = ads.AddComponent<AdCargaRewarded>();
        ads.AddComponent<AdCargaBanner>();
        scene.CreateObject(nameof(AdsManager)).AddComponent<AdsManager>();

        var menu = MainMenuScreen.Build(canvas, rewarded);
        menu.AnuncioInterestitial = interstitial;
        var garage = GarageWindows.Build(canvas, carPosition);
        menu.SelectTrackWindow = garage.TrackSelect;
        var lobby = LobbyScreen.Build(canvas, garage.TrackSelect, garage.CarSelection);
        menu.MultiplayerWindow = lobby;
        menu.SettingsWindow = SettingsWindowScreen.Build(canvas, "SettingsWindow", (panel, at) => MenuButtons.Dark(panel, "BackButton", "Back", at));
        menu.ResultsWindow = ResultsWindowScreen.Build(canvas);
        LobbyScreen.BuildNickNameDialog(canvas);
        MenuTopBar.Build(canvas, changeNickName: () => ChangeNickName.Instance?.Show());

        var controller = WindowFactory.CreateController(scene, menu);
        controller.MainWindowBackAction = QuitConfirmation.Ask;
        scene.CreateObject(nameof(CheckRoomInMainMenu)).AddComponent<CheckRoomInMainMenu>().LobbyManager = lobby;
    }
}
