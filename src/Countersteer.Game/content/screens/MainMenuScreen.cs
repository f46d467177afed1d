using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Multiplayer;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The main window over the showroom: the title and a column of the five menu buttons on a dark
/// band at the left, the bonus-video button under them, and the driver's name at the top right.
/// The car stands in the right half; the bottom strip stays free for the banner.
/// </summary>
public static class MainMenuScreen
{
    /// <summary>Caption of the bonus-video button.</summary>
    public const string WatchVideoCaption = "Watch a video: +10 coins";

    private const float ColumnX = 56f;
    private const float ColumnWidth = 340f;
    private const float ButtonHeight = 58f;
    private const float Spacing = 12f;
    private const float ColumnTop = 214f;
    private const float BandWidth = ColumnX * 2f + ColumnWidth;

    /// <summary>Builds the main window; <paramref name="rewarded"/> is what the bonus-video button asks.</summary>
    public static MainMenuUI Build(SceneObject canvas, AdCargaRewarded rewarded)
    {
        var menu = WindowFactory.CreateWindow<MainMenuUI>(canvas, "MainMenuUI", ShowHideOptions.FadeAndScale);
        var root = menu.SceneObject;
        var band = Widgets.Panel(root, "Band", PanelStyle.Backdrop.In(Palette.MenuBand), at: Place.TopLeft(x: 0f, y: 0f, width: BandWidth, height: 720f));
        band.ReceivesPointer = false;
        FullHeight(band.Rect());
        Widgets.Text(root, "Title", "COUNTERSTEER", TextStyle.Display.LeftAligned().Sized(TextSize.Figure),
            at: Place.TopLeft(x: ColumnX, y: 64f, width: 460f, height: 60f));
        Widgets.Text(root, "Subtitle", "DRIFT  ·  RACE  ·  REPEAT", TextStyle.Caption.In(Palette.Accent).Heavy(),
            at: Place.TopLeft(x: ColumnX + 2f, y: 128f, width: 400f, height: 24f));
        Widgets.Panel(root, "TitleRule", PanelStyle.GaugeFill.In(Palette.Accent), at: Place.TopLeft(x: ColumnX, y: 164f, width: 72f, height: 4f));

        var list = Widgets.Column(root, "Buttons", at: Place.TopLeft(x: ColumnX, y: ColumnTop, width: ColumnWidth,
            height: Widgets.ColumnHeight(5, ButtonHeight, Spacing)), Spacing).SceneObject;
        menu.StartGameButton = MenuButtons.Accent(list, "SingleRaceButton", "Single race", Place.InList(ButtonHeight));
        menu.StartMultiplayerButton = MenuButtons.Dark(list, "NetworkButton", "Network game", Place.InList(ButtonHeight));
        menu.SettingsButton = MenuButtons.Dark(list, "SettingsButton", "Settings", Place.InList(ButtonHeight));
        menu.ResultsButton = MenuButtons.Dark(list, "ResultsButton", "Results", Place.InList(ButtonHeight));
        menu.QuitButton = MenuButtons.Dark(list, "QuitButton", "Quit", Place.InList(ButtonHeight));
        if (root.GetComponent<FocusScope>() is { } focus) focus.FirstFocus = menu.StartGameButton;

        var videoTop = ColumnTop + Widgets.ColumnHeight(5, ButtonHeight, Spacing) + 34f;
        Widgets.Text(root, "BonusCaption", "FREE COINS", TextStyle.Caption.Heavy(), at: Place.TopLeft(x: ColumnX, y: videoTop, width: ColumnWidth, height: 22f));
        var video = MenuButtons.Dark(root, "WatchVideoButton", WatchVideoCaption, Place.TopLeft(x: ColumnX, y: videoTop + 26f, width: ColumnWidth, height: 48f), TextSize.Small);
        video.AddBuiltInListener(rewarded.clickOro);
        video.AddBuiltInListener(rewarded.ShowRewardBasedVideo);

        // Beside the column, while a network race this game was in when it was closed by force still runs.
        var rejoin = root.AddComponent<RejoinRaceUI>();
        var card = Widgets.Panel(root, "RejoinCard", PanelStyle.Window, at: Place.TopLeft(x: BandWidth + 36f, y: ColumnTop, width: 360f, height: 150f));
        Widgets.Text(card.SceneObject, "RejoinTitle", "YOUR RACE IS STILL ON", TextStyle.Caption.In(Palette.Accent).Heavy(),
            at: Place.TopLeft(x: 22f, y: 18f, width: 320f, height: 24f));
        Widgets.Text(card.SceneObject, "RejoinNote", "The game closed during a network race.", TextStyle.Caption,
            at: Place.TopLeft(x: 22f, y: 46f, width: 320f, height: 24f));
        rejoin.RejoinButton = MenuButtons.Accent(card.SceneObject, "RejoinButton", "Rejoin race", Place.TopLeft(x: 22f, y: 82f, width: 316f, height: 50f));
        rejoin.Card = card.SceneObject;
        card.SceneObject.SetActive(false);
        return menu;
    }

    // Full height whatever the window's shape; a fixed width from the left edge.
    private static void FullHeight(RectTransform rect)
    {
        rect.AnchorMin = new(0f, 0f);
        rect.AnchorMax = new(0f, 1f);
        rect.Pivot = new(0f, 0.5f);
        rect.AnchoredPosition = new(0f, 0f);
        rect.SizeDelta = new(BandWidth, 0f);
    }
}
