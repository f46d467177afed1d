using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Content.Screens;

/// <summary>The network game's window until the lobby exists: it says so and goes back.</summary>
public static class LobbyPlaceholderScreen
{
    /// <summary>What the window says.</summary>
    public const string Message = "Network races are on their way.\nThe lobby opens in a coming update.";

    /// <summary>Builds the window under the canvas.</summary>
    public static Window Build(SceneObject canvas)
    {
        var window = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "MultiplayerWindow", ShowHideOptions.FadeAndScale);
        var panel = Widgets.Window(window.SceneObject, "NETWORK GAME", width: 560f, height: 300f);
        Widgets.Text(panel, "Message", Message, TextStyle.Body.Centred(), at: Place.Centre(width: 500f, height: 90f, y: -6f));
        var back = MenuButtons.Dark(panel, "BackButton", "Back", Place.Bottom(x: 0f, y: -24f, width: 220f, height: 56f));
        back.AddBuiltInListener(MenuNavigation.Back);
        return window;
    }
}
