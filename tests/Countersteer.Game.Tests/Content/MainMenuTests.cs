/*
 * Clicks through the single race menus, choosing a track and then a car, and runs the host until
 * the race scenes are open and the game controller is alive.
 */
using Countersteer.Game.Race;
using Countersteer.Game.Tests.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Tests.Content;

[Collection("Game statics")]
public sealed class MainMenuTests
{
    [Fact]
    public void TheSingleRaceFlowLoadsTheChosenTrackBehindTheLoadingScreen()
    {
        var rig = new MainMenuRig().Open();
        rig.Click("SingleRaceButton");
        rig.Host.RunSeconds(0.6f);
        rig.Click("SelectTrackButton");
        rig.Host.RunSeconds(0.6f);
        rig.Click("SelectCarButton");
        // The last click only starts the load, so the race state may be read only after the
        // RunUntil below succeeds.
        Assert.False(SceneLoader.IsLoaded);
        Assert.True(rig.Host.RunUntil(() => SceneLoader.IsLoaded && GameController.Instance is { IsAlive: true }, 600));

        Assert.Equal(new[] { "Track01", "DriftRegimeUI" }, rig.Runtime.Scenes.Open.Select(s => s.Name));
        Assert.Same(SettingsAccess.GameSettings.Cars[0], RaceLaunchParams.PlayerCar);
        Assert.NotNull(GameController.PlayerCar);
        Assert.Null(rig.Runtime.FindByName("SingleRaceButton")); // the menu scene is gone
    }
}
