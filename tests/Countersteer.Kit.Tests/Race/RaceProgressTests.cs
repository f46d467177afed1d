/*
 * Sends cars round a circular track at known speeds and compares race time, lap time, place and
 * score with values worked out from the geometry. CircleDriver places the car and reports its
 * velocity, FakeRace steps the DriftStats, and RaceStandings supplies the lap count and the
 * places. The constructor builds the track and race, AddCar fills the field, and a test then calls
 * Begin before it sets Driving. FakeRace and CircleDriver also serve the drift panel tests.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Kit.Race;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Tests.Race;

/// <summary>A stand-in race controller: a field of cars, the two callbacks, and stats stepped each fixed step.</summary>
public sealed class FakeRace : Component, IRaceController
{
    public readonly List<Vehicle> Cars = new();
    public readonly List<DriftStats> Stats = new();
    /// <summary>
    /// Begin sets Started, but nothing in this class sets Ended; a test does that by hand when it
    /// needs the race closed.
    /// </summary>
    public bool Started;
    public bool Ended;
    public bool Multiplayer;
    public int FinishEvents;
    public Vehicle? Player;

    public bool RaceIsStarted => Started;
    public bool RaceIsEnded => Ended;
    public Vehicle? PlayerCar => Player;
    public IReadOnlyList<Vehicle> AllCars => Cars;
    public Action? OnStartRaceAction { get; set; }
    /// <summary>
    /// Never invoked in this class, so a call counted by a test comes from the code being tested.
    /// </summary>
    public Action? OnEndRaceAction { get; set; }
    public bool IsMultiplayerRace => Multiplayer;
    public AiConfig? GetAiConfig => null;
    public bool IsRemoteCar(Vehicle car) => false;
    public void SendFinishEvent() => FinishEvents++;

    /// <summary>
    /// The start callback runs first, so its listeners still see RaceIsStarted as false.
    /// </summary>
    public void Begin()
    {
        OnStartRaceAction?.Invoke();
        Started = true;
    }

    /// <summary>
    /// DriftStats gets its fixed step from this loop; a car whose stats are missing from the list
    /// would keep no time and no score.
    /// </summary>
    protected override void OnFixedStep()
    {
        foreach (var s in Stats) s.FixedUpdate();
    }
}

/// <summary>Drives its car round a circle at a steady speed, reporting a steady slip angle.</summary>
public sealed class CircleDriver : Component
{
    /// <summary>
    /// The same radius as the track's control points, so the driven circle follows the path.
    /// </summary>
    public float Radius = 30f;
    public float Speed = 15f;
    public float SlipAngle = 30f;
    public float Angle;
    public bool Driving;

    protected override void OnFixedStep()
    {
        var car = GetComponent<Vehicle>()!;
        // Speed over radius is the turn rate: 15 / 30 = 0.5 radians a second, or about 12.6 s for
        // a full circle.
        if (Driving) Angle += Speed / Radius * Time.Delta;
        // The direction is the tangent of the circle, the derivative of the position below, so
        // velocity and movement agree as Angle grows.
        var velocity = Driving ? new Vector3(-Maths.Sin(Angle), 0f, Maths.Cos(Angle)) * Speed : Vector3.Zero;
        // Set while parked too, which is what puts a waiting car at its start angle.
        Transform.Position = new Vector3(Maths.Cos(Angle), 0f, Maths.Sin(Angle)) * Radius;
        car.SetReadouts(velocity, Driving ? SlipAngle : 0f, 3000f, 2, 0f, 0);
    }
}

[Collection("Kit statics")]
public sealed class RaceProgressTests
{
    /// <summary>
    /// At 60 frames a second, Step(60) is one second of racing and a limit of 60 * 30 frames is
    /// thirty.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 1f / 60f);
    private readonly FakeRace _race;
    private readonly Scene _scene;

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with its own host, track and
    /// race.
    /// </summary>
    public RaceProgressTests()
    {
        KitContext.Attach(_host.Runtime);
        _scene = _host.Runtime.Scenes.CreateEmpty("Track");
        var pathObj = _scene.CreateObject("Path");
        // Kept inactive until all twelve control points are in, so the path does not come alive
        // with part of its circle.
        pathObj.SetActive(false);
        var path = pathObj.AddComponent<TrackPath>();
        for (var i = 0; i < 12; i++)
        {
            // Points sit 30 degrees apart, starting at (30, 0, 0): angle 0, where the lap begins.
            var a = i * Maths.Tau / 12;
            path.ControlPoints.Add(new Vector3(Maths.Cos(a), 0f, Maths.Sin(a)) * 30f);
        }
        pathObj.SetActive(true);
        _race = _scene.CreateObject("Race").AddComponent<FakeRace>();
        RaceControl.Current = _race;
        var standings = _scene.CreateObject("Standings").AddComponent<RaceStandings>();
        standings.LapsCount = 1;
    }

    /// <summary>
    /// A negative startAngle puts the car before the line: -0.2 radians on a 30 m radius is 6 m
    /// short of it. Cars and Stats are filled in the same order, and only the player's car becomes
    /// PlayerCar.
    /// </summary>
    private (Vehicle Car, CircleDriver Driver, DriftStats Stats) AddCar(string name, float startAngle, bool player)
    {
        var obj = _scene.CreateObject(name);
        var driver = obj.AddComponent<CircleDriver>();
        driver.Angle = startAngle;
        var car = obj.AddComponent<Vehicle>();
        _race.Cars.Add(car);
        if (player) _race.Player = car;
        var stats = new DriftStats(car, name, isLocalCar: true);
        _race.Stats.Add(stats);
        return (car, driver, stats);
    }

    [Fact]
    public void APlayerLapEndsTheSingleRaceWithTimeAndDriftScore()
    {
        var (_, playerDriver, player) = AddCar("player", -0.2f, player: true);
        var (_, botDriver, bot) = AddCar("bot", -0.3f, player: false);
        // Slower and starting 3 m further back, the bot is sure to be second when the player
        // finishes.
        botDriver.Speed = 10f;
        var ended = 0;
        _race.OnEndRaceAction += () => ended++;
        _host.Step(10); // on the grid: nothing counts yet
        Assert.Equal(0f, player.RaceTime);

        _race.Begin();
        playerDriver.Driving = botDriver.Driving = true;
        // One lap plus the 6 m run-up at 15 m/s: about 194.5 / 15 = 13 s.
        var lapSeconds = (Maths.Tau * 30f + 0.2f * 30f) / 15f;
        Assert.True(_host.RunUntil(() => player.IsFinished, maxFrames: 60 * 30));

        Assert.Equal(1, ended);
        Assert.InRange(player.RaceTime, lapSeconds - 0.3f, lapSeconds + 0.3f);
        Assert.True(player.TotalScore > 0f, "the steady slide banks its drift at the finish");
        Assert.False(bot.IsFinished);
        var standings = _host.Runtime.FindComponent<RaceStandings>()!;
        Assert.Equal(1, standings.PlaceOf(_race.Player!));
        Assert.Equal(2, standings.PlaceOf(_race.Cars[1]));

        var frozen = player.RaceTime;
        _race.Ended = true; // as the real controller does once the player is over the line
        _host.Step(60);
        Assert.Equal(frozen, player.RaceTime);
        // Taken after the race is marked as ended, so any later gain would show in the last check.
        var botScore = bot.TotalScore;

        // The bot still on the road keeps its own clock until it is over the line, though it scores no more.
        Assert.True(_host.RunUntil(() => bot.IsFinished, maxFrames: 60 * 30));
        // One lap plus a 9 m run-up at 10 m/s, about 19.7 s.
        var botLapSeconds = (Maths.Tau * 30f + 0.3f * 30f) / 10f;
        Assert.InRange(bot.RaceTime, botLapSeconds - 0.3f, botLapSeconds + 0.3f);
        Assert.Equal(botScore, bot.TotalScore);
    }

    [Fact]
    public void InANetworkRaceThePlayersFinishSendsTheEventInsteadAndPickUpsShortenTheTime()
    {
        _race.Multiplayer = true;
        var (_, driver, player) = AddCar("player", -0.2f, player: true);
        var ended = 0;
        _race.OnEndRaceAction += () => ended++;
        _race.Begin();
        driver.Driving = true;
        _host.Step(60);
        player.powerUpsTime += 5f;
        _host.Step(1);
        // One second driven less the 5 s picked up gives about -4: the time may go below zero.
        Assert.InRange(player.RaceTime, 1f - 5f - 0.05f, 1f - 5f + 0.05f);
        Assert.True(_host.RunUntil(() => player.IsFinished, maxFrames: 60 * 30));
        // The end callback stays silent and the finish event goes out exactly once.
        Assert.Equal((0, 1), (ended, _race.FinishEvents));
    }

    [Fact]
    public void APickUpComesOffTheRaceTimeAndItsOwnLapButNotOffLaterLaps()
    {
        // With two laps the first crossing ends a lap but not the race, so the second lap can be
        // timed.
        _host.Runtime.FindComponent<RaceStandings>()!.LapsCount = 2;
        var (_, driver, player) = AddCar("player", -0.2f, player: true);
        _race.Begin();
        driver.Driving = true;
        _host.Step(60);
        player.powerUpsTime += 5f;
        // BestLapTime stays 0 until a lap is complete, which makes it the sign that the first lap
        // is over.
        Assert.True(_host.RunUntil(() => player.BestLapTime != 0f, maxFrames: 60 * 30), "the first lap never ended");
        var lapSeconds = (Maths.Tau * 30f + 0.2f * 30f) / 15f;
        Assert.InRange(player.BestLapTime, lapSeconds - 5f - 0.3f, lapSeconds - 5f + 0.3f);

        var raceAtLap = player.RaceTime;
        _host.Step(60);
        // One second into the second lap reads as 1 s and not -4 s: the pick-up was spent on the
        // lap it was taken in.
        Assert.InRange(player.LapTime, 1f - 0.05f, 1f + 0.05f);
        Assert.InRange(player.RaceTime, raceAtLap + 1f - 0.05f, raceAtLap + 1f + 0.05f);
    }
}
