/*
 * Loads the shipped track scene and lays the drift UI scene over it, steps three frames, then
 * checks that the parts of both have found one another. The camera must stand on its stored view,
 * the end screen must hold its drift controller yet stay hidden, the menu panels must be closed,
 * and a player car must exist with no errors logged.
 */
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Game.Tests.Race;
using Countersteer.Kit;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Scenes;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Raceview;

[Collection("Game statics")]
public sealed class ShippedRaceViewTests
{
    [Fact]
    public void TheShippedTrackAndUiSceneWireTheRaceViewTogether()
    {
        var host = TestHost.Start(attach: GameContent.Register);
        RaceFixture.LaunchSingleRace();
        // Stored before the scenes load, because the test never switches the view itself: the
        // preset index of 3 asserted below has to come from this option.
        OptionsStore.ActiveCameraIndex = CameraController.BridgeCameraIndex;
        host.Runtime.Scenes.LoadNow(Track01.SceneName);
        host.Runtime.Scenes.LoadNow(DriftRegimeUIScene.Name, SceneLoadMode.Additive);
        host.Step(3);

        var camera = host.Runtime.FindByName(CameraController.RigName)!.GetComponent<CameraController>()!;
        Assert.True(camera.CamerasPreset.Count >= 4);
        Assert.Equal(3, camera.ActivePresetIndex);
        var views = host.Runtime.FindComponents<CameraView>();
        Assert.Single(views);
        // The one camera view must hang under the holder of the active preset, so an index that
        // changed without moving the view would fail here.
        Assert.True(views[0].Transform.IsChildOf(camera.ActivePreset!.CameraHolder!));

        var screen = host.Runtime.FindComponent<DriftEndGameStatisticsUI>(includeInactive: true)!;
        Assert.NotNull(screen.DriftController); // the drift panel set it up
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.NotNull(host.Runtime.FindComponent<DriftPanel>());
        Assert.NotNull(host.Runtime.FindComponent<CarStateUI>());
        Assert.True(host.Runtime.FindComponent<DriftRatingOfPlayersUI>(includeInactive: true)!.SceneObject.ActiveSelf);
        var menu = host.Runtime.FindComponent<InGameMenu>()!;
        Assert.False(menu.BlockerImage!.ActiveSelf);
        Assert.False(menu.InGameMainMenu!.SceneObject.ActiveSelf);
        Assert.False(menu.InGameSettings!.SceneObject.ActiveSelf);
        Assert.NotNull(GameController.PlayerCar);
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }
}
