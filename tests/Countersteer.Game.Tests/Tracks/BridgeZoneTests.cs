/*
 * Places cars on and around the bridge of Track02 and checks what its zone does to the camera, the
 * title, the bonus text and the falling span. PutOnRoad moves a car straight to a distance along
 * the track, and a few frames are then stepped before the results are read. The chosen view is
 * checked both on the camera and in OptionsStore, because the stored index is what a reloaded
 * scene starts from. The last test covers putting a car back on the raised deck.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Setpieces;
using Countersteer.Game.Raceview;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class BridgeZoneTests(ITestOutputHelper output)
{
    private static void PutOnRoad(SceneObject car, TrackPath path, float distance)
    {
        // Both velocities are cleared so the car does not carry its old motion to the new place.
        // Only the body is moved; a test that relies on RaceProgress must call PlaceAt as well.
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.Transform.Position = path.PointAt(distance) + new Vector3(0f, 0.4f, 0f);
        car.Transform.Rotation = MathUtil.LookRotation(path.DirectionAt(distance), new Vector3(0f, 1f, 0f));
    }

    [Fact]
    public void ACarOnTheBridgeSwitchesToTheStoredBridgeViewShowsTheTitleAndLetsTheOldSpanFallClear()
    {
        var rig = new TrackRig(Track02.SceneName, aiCars: 1);
        var zone = rig.Runtime.FindComponent<ActiveItem>()!;
        var span = zone.Puente!.GetComponent<RigidBody>()!;
        var camera = rig.Find("Camera").GetComponent<CameraController>()!;
        var car = GameController.PlayerCar!.SceneObject;
        var path = rig.Path;
        var bridge = Track02.Layout.Bridge!;
        Assert.Equal(0, camera.ActivePresetIndex);
        // Read before any car enters the zone, as the height the fall is measured from.
        var heldAt = span.Transform.Position;

        // Another car lets the span go and puts the title up, but the view is the player's alone.
        var other = GameController.AllCars.Single(c => c != GameController.PlayerCar).SceneObject;
        PutOnRoad(other, path, bridge.From + 30f);
        rig.Host.Step(3);
        Assert.True(zone.Titulo!.ActiveSelf);
        Assert.False(span.Kinematic);
        Assert.Equal(0, camera.ActivePresetIndex);
        Assert.Equal(0, OptionsStore.ActiveCameraIndex);

        PutOnRoad(car, path, bridge.From + 10f);
        rig.Host.Step(3);
        Assert.Equal(3, camera.ActivePresetIndex);
        Assert.Equal(3, OptionsStore.ActiveCameraIndex);
        Assert.Same(camera.CamerasPreset[3], camera.ActivePreset);
        Assert.True(camera.CamerasPreset[3].CameraHolder!.SceneObject.ActiveSelf);
        Assert.True(zone.Titulo!.ActiveSelf);
        Assert.True(zone.ObjectoActivar!.ActiveSelf);
        Assert.False(span.Kinematic);
        Assert.True(span.AffectedByGravity);
        rig.Host.RunSeconds(0.5f);
        // From rest, gravity of about 9.8 m/s² gives some 1.2 m in half a second, so a drop of 0.8
        // m shows a real fall with room to spare.
        Assert.True(span.Transform.Position.Y < heldAt.Y - 0.8f, $"the span is at {span.Transform.Position.Y:F2}, held at {heldAt.Y:F2}");

        // The other car leaving the zone leaves the player's view alone.
        PutOnRoad(other, path, bridge.From - 80f);
        rig.Host.Step(3);
        Assert.Equal(3, camera.ActivePresetIndex);
        Assert.Equal(3, OptionsStore.ActiveCameraIndex);

        // Leaving the zone: back to the first view, title and bonus text gone; the span stays down.
        zone.TextTiempo!.SetActive(true);
        PutOnRoad(car, path, bridge.From - 40f);
        rig.Host.Step(3);
        Assert.Equal(0, camera.ActivePresetIndex);
        Assert.Equal(0, OptionsStore.ActiveCameraIndex);
        Assert.False(zone.Titulo.ActiveSelf);
        Assert.False(zone.TextTiempo.ActiveSelf);
        Assert.True(zone.ObjectoActivar.ActiveSelf);
        rig.Host.RunSeconds(5f);
        var rest = span.Transform.Position;
        // Distance from the centre line, with the sign removed because the span may land on either
        // side.
        var clearance = Maths.Abs(path.LateralOffset(rest, path.ClosestDistance(rest)));
        output.WriteLine($"the span came to rest at {rest}, {clearance:F1} m from the centre line");
        Assert.InRange(rest.Y, 0f, 1f);
        // Half the span's width is taken off to get its near edge: a 10 m wide span resting 20 m
        // out reaches in to 15 m, and that must lie beyond the barrier.
        Assert.True(clearance - bridge.SpanWidth * 0.5f > BarrierOffset(Track02.Layout), "the span must land clear of the barriers");
        Assert.False(span.Kinematic);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ARestartWhileOnTheBridgeStartsOnTheBridgeView()
    {
        var rig = new TrackRig(Track02.SceneName, aiCars: 0);
        PutOnRoad(GameController.PlayerCar!.SceneObject, rig.Path, Track02.Layout.Bridge!.From + 10f);
        rig.Host.Step(3);
        Assert.Equal(3, OptionsStore.ActiveCameraIndex);

        // The camera is looked up again after the load, since the new scene builds its own. Its
        // preset can then only come from the stored index.
        rig.Runtime.Scenes.LoadNow(Track02.SceneName);
        rig.Host.Step();
        var camera = rig.Find("Camera").GetComponent<CameraController>()!;
        Assert.Equal(3, camera.ActivePresetIndex);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void BackOnTrackOnTheRaisedBridgePutsTheCarOnTheDeckNotUnderIt()
    {
        var rig = new TrackRig(Track02.SceneName, aiCars: 0);
        var car = GameController.PlayerCar!;
        var progress = car.GetComponent<RaceProgress>()!;
        var path = rig.Path;
        var onBridge = Track02.Layout.Bridge!.From + 20f;
        PutOnRoad(car.SceneObject, path, onBridge);
        // Brings the progress in line with the moved car, so that LastValidDistance, read below,
        // lies on the bridge.
        progress.PlaceAt(onBridge);
        rig.Host.Step(3);
        var deck = path.PointAt(progress.LastValidDistance);
        // Guards the test itself: on a low stretch, deck and ground would be too close to tell
        // apart.
        Assert.True(deck.Y > 2f, $"the deck is at {deck.Y:F2}: the test wants the raised part");

        car.ResetPosition(); // what "Back on track" and the reset zones call
        Assert.Equal(deck.Y + Vehicle.ResetHeight, car.Transform.Position.Y, 3);
        // A second of simulation shows that the deck holds the car; the height check above would
        // pass even if it then fell through.
        rig.Host.RunSeconds(1f);
        Assert.True(car.Transform.Position.Y > deck.Y - 0.5f, $"the car dropped to {car.Transform.Position.Y:F2} under the deck at {deck.Y:F2}");
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Distance from the centre line to the barrier: a 12 m road with 1 m kerbs and 3 m of run-off
    /// gives 6 + 1 + 3 = 10 m.
    /// </summary>
    private static float BarrierOffset(TrackLayout layout) => layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff;
}
