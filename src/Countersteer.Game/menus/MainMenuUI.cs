using System.Collections;
using Countersteer.Engine;
using Countersteer.Engine.Routines;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;

namespace Countersteer.Game.Menus;

/// <summary>
/// The main menu's main window: network game, single race, settings, results and quit. The two
/// start buttons show a full-screen advert first and open their window once that advert has
/// closed, or at once when none was shown.
/// </summary>
public sealed class MainMenuUI : WindowWithShowHideAnimators
{
    /// <summary>How often the advert gate looks at the advert (seconds of game time).</summary>
    public const float GateCheckSeconds = 0.5f;

    /// <summary>The longest the gate waits for an advert to close (real seconds), so a stuck advert never locks the menu.</summary>
    public const double GateTimeoutSeconds = 45;

    /// <summary>Opens the network game.</summary>
    public Button? StartMultiplayerButton;

    /// <summary>Opens the single race's track list.</summary>
    public Button? StartGameButton;

    /// <summary>Opens the settings window.</summary>
    public Button? SettingsButton;

    /// <summary>Opens the results window.</summary>
    public Button? ResultsButton;

    /// <summary>Ends the game.</summary>
    public Button? QuitButton;

    /// <summary>The lobby window.</summary>
    public Window? MultiplayerWindow;

    /// <summary>The track list of a single race.</summary>
    public Window? SelectTrackWindow;

    public Window? SettingsWindow;

    public Window? ResultsWindow;

    /// <summary>The full-screen advert shown before either start.</summary>
    public adCargaInterestitial? AnuncioInterestitial;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        StartGameButton?.AddBuiltInListener(StartGame);
        StartMultiplayerButton?.AddBuiltInListener(StartMultiplayer);
        SettingsButton?.AddBuiltInListener(Settings);
        ResultsButton?.AddBuiltInListener(Results);
        QuitButton?.AddBuiltInListener(Quit);
        base.OnCreated();
    }

    private void StartGame()
    {
        if (SomethingToRace()) StartRoutine(MostrarAnuncioSingle(ShowAdvert()));
    }

    private void StartMultiplayer()
    {
        if (SomethingToRace()) StartRoutine(MostrarAnuncioMulti(ShowAdvert()));
    }

    // Settings without a track or a car leave nothing to race: the menu says so instead of opening an empty list.
    private static bool SomethingToRace()
    {
        var game = Kit.SettingsAccess.GameSettings;
        var missing = game.Tracks.Count == 0 ? "tracks" : game.Cars.Count == 0 ? "cars" : null;
        if (missing is null) return true;
        MessageBox.Show($"There is nothing to race: the game's settings list no {missing}.");
        return false;
    }

    private void Settings() => Open(SettingsWindow);

    private void Results() => Open(ResultsWindow);

    private void Quit() => Runtime.App.Quit();

    private bool ShowAdvert() => AnuncioInterestitial?.ShowInterstitial() == true;

    private IEnumerator MostrarAnuncioSingle(bool shown) => Gate(shown, SelectTrackWindow);

    private IEnumerator MostrarAnuncioMulti(bool shown) => Gate(shown, MultiplayerWindow);

    // Waits only for the advert this press showed. The advert component loads one advert per life
    // and its closed flag never clears, so a press that showed nothing opens at once; the real-time
    // limit keeps an advert that never reports its close from holding the menu for ever.
    private IEnumerator Gate(bool shown, Window? target)
    {
        var deadline = Time.RealNow + GateTimeoutSeconds;
        var check = new WaitSeconds(GateCheckSeconds);
        while (shown && AnuncioInterestitial is { cerrado: false } && Time.RealNow < deadline)
            yield return check;
        Open(target);
    }

    private static void Open(Window? window)
    {
        if (window is not null) WindowsController.Instance?.OpenWindow(window);
    }
}
