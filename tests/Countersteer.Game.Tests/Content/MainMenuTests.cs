using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Tests.Content;

[Collection("Game statics")]
public sealed class MainMenuTests
{
    [Fact]
    public void TheSingleRaceButtonLoadsTheFirstTrackWithTheFirstCarBehindTheLoadingScreen()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        SceneLoader.Reset();
        ProfileStore.NickName = "Tester"; // not a first start: no nick name dialog over the menu
        host.Runtime.Scenes.LoadNow(MainMenuScene.Name);
        host.Step();

        host.ClickOn(host.Runtime.FindByName("SingleRaceButton")!.GetComponent<Button>()!);
        Assert.False(SceneLoader.IsLoaded);
        Assert.True(host.RunUntil(() => SceneLoader.IsLoaded && GameController.Instance is { IsAlive: true }, 600));

        Assert.Equal(new[] { "Track01", "DriftRegimeUI" }, host.Runtime.Scenes.Open.Select(s => s.Name));
        Assert.Same(SettingsAccess.GameSettings.Cars[0], RaceLaunchParams.PlayerCar);
        Assert.NotNull(GameController.PlayerCar);
        Assert.Null(host.Runtime.FindByName("SingleRaceButton")); // the menu scene is gone
    }
}
