using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit;

namespace Countersteer.Game.Tests.Raceview;

[Collection("Game statics")]
public sealed class CameraControllerTests
{
    private static RaceViewRig Start(int storedIndex)
    {
        var rig = new RaceViewRig(extra: CameraRig.Add);
        OptionsStore.ActiveCameraIndex = storedIndex;
        return rig.Load();
    }

    private static int ActiveHolder(CameraController camera)
    {
        var active = camera.CamerasPreset.FindAll(p => p.CameraHolder!.SceneObject.ActiveSelf);
        Assert.Single(active);
        return camera.CamerasPreset.IndexOf(active[0]);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 0, 1 })]
    [InlineData(3, new[] { 1, 2, 0 })] // the bridge view is left for the cycle, never reached by it
    [InlineData(9, new[] { 1, 2 })] // a stored index this track lacks opens on the first preset
    public void TheKeyCyclesAllButTheLastPresetAndStoresEachStep(int stored, int[] expected)
    {
        var rig = Start(stored);
        var camera = CameraController.Instance!;
        Assert.Equal(stored < 4 ? stored : 0, camera.ActivePresetIndex);

        foreach (var index in expected)
        {
            rig.Host.Tap(Key.C);
            Assert.Equal(index, camera.ActivePresetIndex);
            Assert.Equal(index, OptionsStore.ActiveCameraIndex);
            Assert.Equal(index, ActiveHolder(camera));
        }
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheBridgeViewIsStoredSoAReloadedRaceOpensOnItUntilTheFirstPresetIsChosen()
    {
        var rig = Start(0);
        CameraController.Instance!.SetPuenteCamera();
        Assert.Equal(CameraController.BridgeCameraIndex, OptionsStore.ActiveCameraIndex);

        rig.Load();
        var camera = CameraController.Instance!;
        Assert.Equal(3, camera.ActivePresetIndex);
        Assert.Equal(3, ActiveHolder(camera));

        camera.SetCameraInicial();
        Assert.Equal(0, OptionsStore.ActiveCameraIndex);
        Assert.Equal(0, ActiveHolder(camera));
    }

    [Fact]
    public void TheRigJumpsOntoTheLeadPointAtHeightZeroFollowsItAndFreezesWhilePaused()
    {
        var rig = Start(0);
        var camera = CameraController.Instance!;
        var car = GameController.PlayerCar!;
        // On the car at once: the race does not open with a swoop from where the rig was built.
        Assert.Equal(car.Transform.Position, camera.Transform.Position);

        car.Transform.Position = new Vector3(10f, -2f, 0f);
        CarReadouts.Set(car, new Vector3(4f, 0f, 0f));
        // Led by 0.5 s of velocity and kept at height 0.
        Assert.Equal(new Vector3(12f, 0f, 0f), camera.TargetPoint);
        rig.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(new Vector3(12f, 0f, 0f), camera.Transform.Position) < 0.01f);

        // A standing car: the holder comes round behind its heading within a second and settles there.
        CarReadouts.Set(car, Vector3.Zero);
        car.Transform.Position = new Vector3(0f, 0f, 40f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Maths.PI / 2f); // facing +X
        rig.Host.RunSeconds(1f);
        var holder = camera.ActivePreset!.CameraHolder!;
        Assert.True(Vector3.Dot(holder.Forward, Vector3.UnitX) > 0.95f, $"holder faces {holder.Forward}");
        rig.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 40f), camera.Transform.Position) < 0.01f);
        var facing = holder.Rotation;
        rig.Host.RunSeconds(1f);
        Assert.True(Quaternion.Dot(facing, holder.Rotation) > 0.99999f);

        rig.Runtime.Time.Scale = 0f;
        car.Transform.Position = new Vector3(30f, 0f, 40f);
        var rest = camera.Transform.Position;
        rig.Host.RunSeconds(1f);
        Assert.Equal(rest, camera.Transform.Position);
        Assert.Equal(facing, holder.Rotation);
        rig.Host.Tap(Key.C); // the key still switches while paused
        Assert.Equal(1, camera.ActivePresetIndex);
        rig.Runtime.Time.Scale = 1f;
    }
}
