/*
 * Runs a headless single race and checks the pick-ups that shorten the player's race and lap time.
 * Both tests add their pick-ups while the fixture builds the scene, launch and load the race, then
 * put a kinematic body on a pick-up's spot and step the host so that physics can report the
 * overlap. PickUp builds the trigger and Runner the body that enters it; the tag given to Runner
 * decides whether it counts as a car.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Setpieces;
using Countersteer.Game.Tests.Race;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class PowerUpsTests
{
    /// <summary>
    /// The spots lie 20 apart along X. A runner 1.8 wide and a trigger 2 wide overlap only when
    /// their centres are within 0.9 + 1 = 1.9, so a runner at one spot cannot touch the other
    /// pick-up.
    /// </summary>
    private static readonly Vector3[] Spots = { new(0f, 1f, 0f), new(20f, 1f, 0f) };

    [Fact]
    public void TwoPickUpsByAnAiCarTakeTenSecondsOffThePlayersRaceTimeAndAreUsedUp()
    {
        SceneObject? notice = null;
        var pickUps = new List<PowerUps>();
        var race = new RaceFixture(extra: scene =>
        {
            notice = scene.CreateObject("SecText");
            notice.SetActive(false);
            var burst = new SceneObject("Burst");
            burst.AddComponent<BurstEffect>();
            foreach (var at in Spots) pickUps.Add(PickUp(scene, at, notice, burst));
        });
        RaceFixture.LaunchSingleRace();
        race.Load();
        var runner = Runner(race.Runtime, new Vector3(-10f, 1f, 0f));
        var startedAt = 0.0;
        // The clock reading is taken at the start signal, not at load, because the expected race
        // time below is measured from there; the 3.5 seconds that follow outlast the countdown.
        GameController.OnStartRaceAction += () => startedAt = race.Runtime.Time.Now;
        race.Host.RunSeconds(3.5f);
        Assert.True(GameController.RaceIsStarted);

        runner.Transform.Position = Spots[0];
        race.Host.Step(2);
        Assert.True(pickUps[0].Taken);
        Assert.True(notice!.ActiveSelf);
        // A taken pick-up is moved away to its parked position while its object lives on, and the
        // burst appears at the spot it left.
        Assert.Equal(PowerUps.ParkedPosition, pickUps[0].Transform.Position);
        var burst = race.Runtime.FindByName("Burst");
        Assert.NotNull(burst);
        Assert.Equal(Spots[0], burst.Transform.Position);

        race.Host.RunSeconds(1.02f);
        Assert.False(notice.ActiveSelf);
        // The notice goes off before the pick-up is destroyed: after about a second the object
        // must still exist, and a tenth of a second later it must be gone.
        Assert.True(pickUps[0].SceneObject.IsAlive);
        race.Host.RunSeconds(0.1f);
        Assert.False(pickUps[0].SceneObject.IsAlive);

        runner.Transform.Position = Spots[1];
        race.Host.Step(2);
        race.Host.RunSeconds(2f);

        var stats = race.Controller.PlayerCarStatistics!;
        // The runner carries two colliders, so a pick-up that paid out for each contact would
        // exceed two bonuses here.
        Assert.Equal(2 * PowerUps.BonusSeconds, stats.powerUpsTime);
        var elapsed = (float)(race.Runtime.Time.Now - startedAt);
        Assert.InRange(stats.RaceTime, elapsed - 10f - 0.05f, elapsed - 10f + 0.05f);
        Assert.InRange(stats.LapTime, elapsed - 10f - 0.05f, elapsed - 10f + 0.05f);
        Assert.Empty(race.Host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void OnlyCarsTakeAPickUp()
    {
        var pickUps = new List<PowerUps>();
        var race = new RaceFixture(extra: scene => pickUps.Add(PickUp(scene, Spots[0], null, null)));
        RaceFixture.LaunchSingleRace();
        race.Load();
        // The body stands on the pick-up from the first step and differs from the other test's
        // runner only in its tag, so the tag alone must keep the pick-up untaken.
        Runner(race.Runtime, Spots[0], tag: "Untagged");
        race.Host.RunSeconds(0.5f);

        Assert.False(pickUps[0].Taken);
        Assert.Equal(0f, race.Controller.PlayerCarStatistics!.powerUpsTime);
    }

    private static PowerUps PickUp(Scene scene, Vector3 at, SceneObject? notice, SceneObject? burst)
    {
        var obj = scene.CreateObject("PickUp");
        obj.Transform.Position = at;
        var trigger = obj.AddComponent<CuboidCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var pickUp = obj.AddComponent<PowerUps>();
        pickUp.sectext = notice;
        pickUp.explosion = burst;
        return pickUp;
    }

    /// <summary>A kinematic stand-in for an AI car: a body with two colliders, both tagged alike.</summary>
    private static RigidBody Runner(Runtime runtime, Vector3 at, string tag = "Car")
    {
        var car = runtime.CreateObject("Runner");
        car.Tag = tag;
        car.Transform.Position = at;
        var body = car.AddComponent<RigidBody>();
        // A kinematic body is not pulled by gravity or pushed by contacts, so it stays wherever a
        // test places it.
        body.Kinematic = true;
        body.NeverSleeps = true;
        car.AddComponent<CuboidCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var cabin = runtime.CreateObject("Cabin", car);
        cabin.Tag = tag;
        cabin.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        cabin.AddComponent<CuboidCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
        return body;
    }
}
