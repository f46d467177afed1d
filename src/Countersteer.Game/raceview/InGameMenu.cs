using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The race's pause menu: Escape (on release) opens it while the race runs. In a single race it
/// stops time and moves the mix to the pause snapshot until the last of its windows closes; in a
/// network race the race goes on behind it. Continue, restart (single races), settings, exit, and
/// two race controls: next camera and put the car back on the track.
/// </summary>
public sealed class InGameMenu : Component
{
    /// <summary>Full-screen blocker behind the menu, on only while the menu is open.</summary>
    public SceneObject? BlockerImage;

    /// <summary>Switches the race camera to its next preset.</summary>
    public Button? SetNextCameraButton;

    /// <summary>Puts the player's car back on the track.</summary>
    public Button? RestartCarButton;

    /// <summary>Closes the menu.</summary>
    public Button? ContinueButton;

    /// <summary>Restarts the race (single races only).</summary>
    public Button? RestartButton;

    /// <summary>Opens the settings window.</summary>
    public Button? SettingsButton;

    /// <summary>Leaves the race for the main menu.</summary>
    public Button? ExitButton;

    /// <summary>The pause menu window.</summary>
    public Window? InGameMainMenu;

    /// <summary>The settings window opened from it.</summary>
    public Window? InGameSettings;

    /// <summary>The race HUD, hidden while the menu is open so the menu stands on a clear race.</summary>
    public FadeGroup? Hud;

    /// <summary>The window stack.</summary>
    public static WindowsController? Windows => WindowsController.Instance;

    protected override void OnFirstFrame()
    {
        BlockerImage?.SetActive(false);
        SetNextCameraButton?.AddListener(NextCamera);
        RestartCarButton?.AddListener(RestartCar);
        ContinueButton?.AddListener(Continue);
        SettingsButton?.AddListener(Settings);
        ExitButton?.AddListener(Exit);
        if (InGameMainMenu is not null) InGameMainMenu.OnDisableAction += OnDisableMainMenu;
        if (RestartButton is null) return;
        if (RaceLaunchParams.IsMultiplayer) RestartButton.Interactable = false;
        else RestartButton.AddListener(RestartScene);
    }

    /// <summary>
    /// Whether the menu may open now: no window of the stack is current, the menu is not still on
    /// its way out, and the race has not ended.
    /// </summary>
    public bool CanShow => Windows?.CurrentWindow is null && InGameMainMenu is { SceneObject.ActiveInHierarchy: false }
        && !GameController.RaceIsEnded;

    // On the key's release: its press is the window stack's back.
    protected override void OnFrame()
    {
        if (Input.WasReleased(Key.Escape) && CanShow) Show();
    }

    protected override void OnDestroying()
    {
        StopAllRoutines();
        if (InGameMainMenu is not null) InGameMainMenu.OnDisableAction -= OnDisableMainMenu;
    }

    /// <summary>Opens the menu and pauses a single race.</summary>
    public void Show()
    {
        BlockerImage?.SetActive(true);
        if (Hud is not null) Hud.Alpha = 0f;
        if (InGameMainMenu is not null) Windows?.OpenWindow(InGameMainMenu);
        SetTimeScale(0f);
    }

    /// <summary>Sets the time scale and the matching mix; a network race keeps running.</summary>
    public void SetTimeScale(float scale)
    {
        if (RaceLaunchParams.IsMultiplayer) return;
        Time.Scale = scale;
        OptionsStore.UpdateAudioMixer();
    }

    /// <summary>The menu window went off: resume unless another window of the menu is still open.</summary>
    public void OnDisableMainMenu()
    {
        if (Windows is { HasWindowsHistory: true }) return;
        BlockerImage?.SetActive(false);
        if (Hud is not null) Hud.Alpha = 1f;
        SetTimeScale(1f);
    }

    /// <summary>Restarts the race at normal speed.</summary>
    public void RestartScene()
    {
        SetTimeScale(1f);
        SceneLoader.ReloadCurrent();
    }

    /// <summary>Opens the settings window on top of the menu.</summary>
    public void Settings()
    {
        if (InGameSettings is not null) Windows?.OpenWindow(InGameSettings);
    }

    /// <summary>Leaves the race (and the network room) for the main menu, at normal speed.</summary>
    public void Exit()
    {
        SetTimeScale(1f);
        GameController.LeaveRoom();
        SceneLoader.LoadScene(SettingsAccess.GameSettings.MainMenuSceneName);
    }

    private static void NextCamera() => CameraController.Instance?.SetNextCamera();

    private static void RestartCar() => GameController.PlayerCar?.ResetPosition();

    private static void Continue() => Windows?.OnBack(false);
}
