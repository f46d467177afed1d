using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>The camera around the presets' follow: walls pull it in, cars in the way fade, look-back turns it round, speed widens it.</summary>
[Collection("Game statics")]
public sealed class CameraViewTests
{
    /// <summary>
    /// Serves as the camera's local offset and as its expected world position; the two agree only
    /// while the rig stands unrotated at the origin, as Start places it.
    /// </summary>
    private static readonly Vector3 Offset = new(0f, 2.6f, -7f);

    // One chase preset whose camera sits 7 m behind and 2.6 m over the rig, and a wall 4 m behind the origin.
    private static void ChaseRigAndWall(Scene scene)
    {
        var rig = scene.CreateObject(CameraController.RigName);
        var controller = rig.AddComponent<CameraController>();
        var holder = scene.CreateObject("ChaseHolder", rig);
        var camera = scene.CreateObject("ChaseCamera", holder);
        camera.Transform.LocalPosition = Offset;
        camera.AddComponent<CameraView>().FieldOfView = 60f;
        controller.CamerasPreset.Add(new CameraPreset { CameraHolder = holder.Transform, SetPositionSpeed = 5f });
        var wall = scene.CreateObject("Wall");
        wall.Layer = 10;
        wall.Transform.Position = new Vector3(0f, 1f, -4f);
        // With a thickness of 0.5 m the face towards the car lies at z = -4 + 0.25 = -3.75, so a
        // lens at its full 7 m would be behind the wall.
        wall.AddComponent<CuboidCollider>().Size = new Vector3(30f, 6f, 0.5f);
    }

    /// <summary>
    /// The camera index is chosen before loading, while car and rig can be moved only after it,
    /// once they exist. The one step lets the camera react to the new positions before a test reads
    /// the lens.
    /// </summary>
    private static (RaceViewRig Rig, CameraController Camera, Transform Lens) Start(int ais = 0)
    {
        var rig = new RaceViewRig(ais: ais, extra: ChaseRigAndWall);
        OptionsStore.ActiveCameraIndex = 0;
        rig.Load();
        var camera = CameraController.Instance!;
        var car = GameController.PlayerCar!;
        car.Transform.Position = Vector3.Zero;
        car.Transform.Rotation = Quaternion.Identity;
        camera.Transform.Position = Vector3.Zero;
        rig.Host.Step();
        return (rig, camera, rig.Runtime.FindByName("ChaseCamera")!.Transform);
    }

    [Fact]
    public void AWallBetweenCarAndCameraPullsItInAtOnceAndItEasesBackOutWhenTheWallIsGone()
    {
        var (rig, camera, lens) = Start();
        // In front of the wall's near face (z = −3.75), never behind it.
        Assert.True(camera.View.PulledIn);
        Assert.InRange(lens.Position.Z, -3.75f, -2f);

        rig.Runtime.FindByName("Wall")!.SetActive(false);
        rig.Host.Step();
        Assert.True(lens.Position.Z > -5f); // not a jump back behind where the wall stood
        rig.Host.RunSeconds(2f);
        Assert.False(camera.View.PulledIn);
        Assert.Equal(Offset, lens.Position, new Vector3Near(1e-3f));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ACarBetweenCameraAndPlayerFadesAndComesBackWhenItMovesAway()
    {
        var (rig, camera, _) = Start(ais: 1);
        rig.Runtime.FindByName("Wall")!.SetActive(false);
        var other = GameController.AllCars.First(c => c != GameController.PlayerCar);
        var body = rig.Runtime.Scenes.Open[0].CreateObject("Body", other.SceneObject).AddComponent<MeshVisual>();
        other.Transform.Position = new Vector3(0.5f, 0f, -3f);
        // A solid shell on the cars' layer across the wall ray: the camera fades the car, it is not pulled in front of it.
        var shell = rig.Runtime.Scenes.Open[0].CreateObject("Shell", other.SceneObject);
        shell.Layer = CarTemplateBuilder.CarLayer;
        shell.AddComponent<CuboidCollider>().Size = new Vector3(2f, 4f, 4f);
        rig.Host.RunSeconds(1f);
        Assert.False(camera.View.PulledIn);
        Assert.Equal(camera.View.FadedOpacity, body.Opacity, 3);
        Assert.True(body.DrawnColor.A < 0.3f);

        other.Transform.Position = new Vector3(8f, 0f, -3f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, body.Opacity);
        Assert.Equal(1f, camera.View.OpacityOf(GameController.PlayerCar!));
    }

    [Fact]
    public void HoldingLookBackTurnsTheCameraRoundAndSpeedWidensTheLens()
    {
        var (rig, camera, lens) = Start();
        rig.Runtime.FindByName("Wall")!.SetActive(false);
        rig.Host.RunSeconds(2f);
        var view = lens.SceneObject.GetComponent<CameraView>()!;
        Assert.Equal(60f, view.FieldOfView, 3);

        rig.Host.Press(Key.B);
        rig.Host.Step();
        Assert.True(camera.View.LookingBack);
        // Only z is mirrored: 7 m behind becomes 7 m ahead at the same height.
        Assert.Equal(new Vector3(0f, 2.6f, 7f), lens.LocalPosition, new Vector3Near(1e-3f));
        Assert.True(Vector3.Dot(lens.Forward, -Vector3.UnitZ) > 0.9f); // looks behind the car
        rig.Host.Release(Key.B);
        rig.Host.Step();
        Assert.Equal(Offset, lens.LocalPosition, new Vector3Near(1e-3f));

        // A rebound key works the same; speed widens the lens up to its limit.
        KeyBindings.Bind(DriveAction.LookBack, Key.V);
        rig.Host.Press(Key.V);
        // At 90 m/s (324 km/h) the lens must reach the whole SpeedFieldOfView within the single
        // step below.
        CarReadouts.Set(GameController.PlayerCar!, new Vector3(0f, 0f, 90f));
        rig.Host.Step();
        Assert.True(camera.View.LookingBack);
        Assert.Equal(60f + camera.View.SpeedFieldOfView, view.FieldOfView, 3);
        rig.Host.Release(Key.V);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive, so a constant is the only hash that
        /// agrees with Equals for every pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
