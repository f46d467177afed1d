/*
 * Checks the enter and exit events of trigger colliders, as both sides hear them. The constructor
 * builds a trigger zone with a ContactLog, and Car adds a weightless body with a log of its own.
 * Each test moves or alters one side, steps the world and compares the recorded lines, whose order
 * and number both matter.
 */
using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsRig _rig = new();
    private readonly ContactLog _zoneLog;
    private readonly CuboidCollider _zone;

    public TriggerTests()
    {
        var zone = _rig.Scene.CreateObject("checkpoint");
        zone.Tag = "Zone";
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        _zone = zone.AddComponent<CuboidCollider>();
        // One unit thick along X, the zone covers x from -0.5 to 0.5. This size and the car's
        // length set the positions expected in the passing test.
        _zone.Size = new Vector3(1f, 2f, 6f);
        _zone.IsTrigger = true;
        _zoneLog = zone.AddComponent<ContactLog>();
    }

    public void Dispose() => _rig.Dispose();

    private (RigidBody Body, ContactLog Log) Car(Vector3 at)
    {
        var body = _rig.Box("car", at, new Vector3(2f, 1f, 1f));
        body.SceneObject.Tag = "Player";
        // The scene has no ground, so without this the car would fall out of the zone.
        body.AffectedByGravity = false;
        return (body, body.SceneObject.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Covers a body moved by its velocity and one moved by SlideTo. The kinematic car gets a new
    /// target before each step, 4/60 further on, and so covers 10 units in 150 steps, from x = -4
    /// to x = 6, right through the zone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyPassingThroughRaisesEnterThenExitWithTheTags(bool kinematic)
    {
        var (car, carLog) = Car(new Vector3(-4f, 1f, 0f));
        car.Kinematic = kinematic;
        if (!kinematic) car.Velocity = new Vector3(4f, 0f, 0f);
        float? enteredAt = null, leftAt = null;

        for (var i = 0; i < 150; i++)
        {
            if (kinematic) car.SlideTo(car.Transform.Position + new Vector3(4f / 60f, 0f, 0f));
            _rig.Steps(1);
            // The log length marks the moment: one line means entered, two mean left. The null
            // checks keep the first position seen after each event.
            if (enteredAt is null && _zoneLog.Lines.Count == 1) enteredAt = car.Transform.Position.X;
            if (leftAt is null && _zoneLog.Lines.Count == 2) leftAt = car.Transform.Position.X;
        }

        Assert.Equal(new[] { "enter car Player", "exit car Player" }, _zoneLog.Lines);
        Assert.Equal(new[] { "enter checkpoint Zone", "exit checkpoint Zone" }, carLog.Lines);
        // The zone hears of a body, while the car is told of the zone's collider, since the zone
        // has no body.
        Assert.Same(car, _zoneLog.Triggers[0].OtherBody);
        Assert.Same(_zone, carLog.Triggers[0].Other);
        // The boxes overlap while |x| < 1.5.
        Assert.InRange(enteredAt!.Value, -1.5f, -1.3f);
        // Half the zone (0.5) plus half the car (1) gives 1.5. The margin of 0.2 allows for events
        // that arrive up to three kinematic steps of about 0.067 late.
        Assert.InRange(leftAt!.Value, 1.5f, 1.7f);
    }

    /// <summary>
    /// Nothing pushes the car, so it falls asleep within the four seconds. Sleep must raise neither
    /// an exit nor a second enter.
    /// </summary>
    [Fact]
    public void SleepingBodyInsideStaysInside()
    {
        var (car, _) = Car(new Vector3(0f, 1f, 0f));
        _rig.Seconds(4f);

        Assert.True(car.IsSleeping);
        Assert.Equal(new[] { "enter car Player" }, _zoneLog.Lines);
    }

    [Theory]
    [InlineData("car object off", "zone")]
    [InlineData("car destroyed", "zone")]
    [InlineData("car collider off", "zone")]
    [InlineData("car body off", "zone")]
    [InlineData("zone object off", "car")]
    [InlineData("zone collider off", "car")]
    [InlineData("zone made solid", "car")]
    public void OverlapEndsWhenASideGoesAway(string change, string listener)
    {
        // The car starts at the zone's centre, and the enter must be logged before the change, or
        // there would be no overlap to end.
        var (car, carLog) = Car(new Vector3(0f, 1f, 0f));
        _rig.Steps(2);
        Assert.Single(_zoneLog.Lines);

        switch (change)
        {
            case "car object off": car.SceneObject.SetActive(false); break;
            case "car destroyed": _rig.Runtime.Destroy(car.SceneObject); break;
            case "car collider off": car.GetComponent<CuboidCollider>()!.Enabled = false; break;
            case "car body off": car.Enabled = false; break;
            case "zone object off": _zone.SceneObject.SetActive(false); break;
            case "zone collider off": _zone.Enabled = false; break;
            case "zone made solid": _zone.IsTrigger = false; break;
        }
        _rig.Steps(5);

        var log = listener == "zone" ? _zoneLog : carLog;
        var other = listener == "zone" ? "car Player" : "checkpoint Zone";
        // Collision lines are filtered out because a zone made solid can start an ordinary contact
        // with the car that is still inside it.
        var overlaps = log.Lines.Where(l => l.StartsWith("enter", StringComparison.Ordinal) || l.StartsWith("exit", StringComparison.Ordinal));
        Assert.Equal(new[] { $"enter {other}", $"exit {other}" }, overlaps);
    }

    [Fact]
    public void LayerMatrixAppliesToTriggers()
    {
        _zone.SceneObject.Layer = 4;
        var (car, _) = Car(new Vector3(0f, 1f, 0f));
        car.SceneObject.Layer = 6;
        // The pair is switched off before the first step, so the overlap that exists from the
        // start must never be reported.
        _rig.World.SetLayerCollision(4, 6, false);

        _rig.Steps(3);

        Assert.Empty(_zoneLog.Lines);
    }
}
