/*
 * Drives the garage scene for the shop tests and gives them short ways to its panels, buttons and
 * presets. The constructor loads the scene and runs one second before a test begins; a test then
 * calls OpenCars before ShowCar, because the arrow key has to reach the car selection. Panels and
 * buttons are looked up in the running scene at each call, not held.
 */
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

/// <summary>The standalone garage scene on a headless runtime, its windows shown and settled.</summary>
internal sealed class GarageRig
{
    public GarageRig(string? profileFolder = null)
    {
        Host = TestHost.Start(attach: GameContent.Register, profileFolder: profileFolder);
        Runtime.Scenes.LoadNow(GarageScene.Name);
        Host.RunSeconds(1f);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);

    /// <summary>
    /// Inactive objects are included so that a panel can be reached while its window is hidden.
    /// </summary>
    public TrackSelectPanel Tracks => Runtime.FindComponent<TrackSelectPanel>(includeInactive: true)!;

    public SelectCarMenuUI Cars => Runtime.FindComponent<SelectCarMenuUI>(includeInactive: true)!;

    public CarSetColorUI Paint => Runtime.FindComponent<CarSetColorUI>(includeInactive: true)!;

    /// <summary>
    /// Single throws when no car or more than one has the name.
    /// </summary>
    public static CarPreset Car(string name) => SettingsAccess.GameSettings.Cars.Single(c => c.Name == name);

    public static TrackPreset Track(string name) => SettingsAccess.GameSettings.Tracks.Single(t => t.Name == name);

    public Button Button(string name) => Runtime.FindByName(name)!.GetComponent<Button>()!;

    public string Caption(WindowWithShopLogic window) => window.ButtonText!.Text!;

    /// <summary>Selects the first track and lets the car selection come up.</summary>
    public void OpenCars()
    {
        Host.ClickOn(Button("SelectTrackButton"));
        Host.RunSeconds(1f);
    }

    /// <summary>Steps right with the arrow key until <paramref name="name"/> is on show.</summary>
    public void ShowCar(string name)
    {
        // At most five steps, so an unknown name ends in the failed assertion below and not in an
        // endless loop.
        for (var i = 0; i < 5 && Cars.SelectedCar?.Name != name; i++) Host.Tap(Key.Right);
        Assert.Equal(name, Cars.SelectedCar?.Name);
    }
}
