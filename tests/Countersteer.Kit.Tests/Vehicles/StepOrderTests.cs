/*
 * Checks two timing rules of the race: a pressed key reaches the car's controls in the next fixed
 * step, and the order in which components are put together does not change the result. The first
 * test reads what a ControlsSeen probe records ahead of the car's step. The second runs
 * DriveTheOval twice with opposite assembly orders and compares the outcomes.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Tests.Vehicles;

/// <summary>When the car's inputs take effect, and that the race's step order does not hang on how a car was put together.</summary>
[Collection("Kit statics")]
public sealed class StepOrderTests
{
    [Fact]
    public void APressedKeyDrivesTheCarInTheFirstFixedStepAfterIt()
    {
        using var rig = new CarRig();
        var car = rig.AddCar(0, new Vector3(0f, 0.05f, 0f));
        car.SceneObject.AddComponent<PlayerInput>();
        var seen = rig.Scene.CreateObject("Seen").AddComponent<ControlsSeen>();
        seen.Car = car;
        rig.Seconds(0.5f);
        rig.Race.Begin();
        rig.Host.Step();
        // The settling time and the first race step have already filled the list, so it is emptied
        // here. Steps[0] is then the first step after the key presses.
        seen.Steps.Clear();

        rig.Host.Press(Key.Up);
        rig.Host.Press(Key.Space);
        rig.Host.Press(Key.Right);
        rig.Host.Step();
        // Steering climbs by 0.06 a step, so with Right still held the next step reads 0.12.
        // Throttle and handbrake go fully on and off within one step.
        Assert.Equal((0.06f, 1f, true), seen.Steps[0], Close);

        rig.Host.Release(Key.Up);
        rig.Host.Release(Key.Space);
        rig.Host.Step();
        Assert.Equal((0.12f, 0f, false), seen.Steps[1], Close);
    }

    [Fact]
    public void ACarAssembledInAnotherOrderDrivesTheSameRace()
    {
        var usual = DriveTheOval(aiFirst: false);
        var reordered = DriveTheOval(aiFirst: true);
        // Compared exactly, with no tolerance, so any difference that step order leaves in
        // position, progress or score fails the test.
        Assert.Equal(usual, reordered);
    }

    private static (Vector3 Position, float Progress, float Score) DriveTheOval(bool aiFirst)
    {
        using var rig = new CarRig();
        var path = AiDriverTests.Oval(rig, straight: 160f, radius: 45f);
        RaceStandings? standings = null;
        if (!aiFirst) standings = rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        // With aiFirst the callback adds the driver and progress through addFirst and the
        // standings are made last. Otherwise the standings come first and the driver last, and
        // AddCar has to supply the RaceProgress read at the end.
        var car = rig.AddCar(1, path.PointAt(0f) + new Vector3(0f, 0.05f, 0f), addFirst: aiFirst
            ? obj => { obj.AddComponent<AiDriver>(); obj.AddComponent<RaceProgress>(); }
        : null);
        if (!aiFirst) car.SceneObject.AddComponent<AiDriver>();
        standings ??= rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        var stats = new DriftStats(car, "Bot_0", isLocalCar: true);
        rig.Race.Stats.Add(stats);
        rig.Seconds(0.5f);
        rig.Race.Begin();
        rig.Seconds(20f);
        return (car.Transform.Position, car.GetComponent<RaceProgress>()!.Progress, stats.TotalScore);
    }

    // Within one of the steps controls are snapped to (a replay stores them so).
    private static readonly IEqualityComparer<(float, float, bool)> Close = EqualityComparer<(float, float, bool)>.Create(
        (a, b) => Maths.Abs(a.Item1 - b.Item1) <= Tolerance && Maths.Abs(a.Item2 - b.Item2) <= Tolerance && a.Item3 == b.Item3);

    private const float Tolerance = 1f / Countersteer.Kit.Replays.ControlCode.Steps;

    /// <summary>Notes the controls the car is about to use, just before its own step.</summary>
    [FixedStepOrder(RaceStepOrder.Vehicle - 1)]
    private sealed class ControlsSeen : Component
    {
        public Vehicle? Car;
        public readonly List<(float Steer, float Throttle, bool Handbrake)> Steps = new();

        protected override void OnFixedStep()
        {
            if (Car is not null) Steps.Add((Car.Horizontal, Car.Vertical, Car.Brake));
        }
    }
}
