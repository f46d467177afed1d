/*
 * Plays the race controller for driving tests: callers fill the public lists and fields directly,
 * Begin runs the start callback and raises the started flag, and the scene's fixed step advances
 * the entries of Stats.
 */
using Countersteer.Engine;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Tests.Vehicles;

/// <summary>A stand-in drift race with AI tuning: a field of cars whose drift statistics it steps.</summary>
public sealed class TestRace : Component, IRaceController
{
    public readonly List<Vehicle> Cars = new();
    public readonly List<DriftStats> Stats = new();
    public readonly AiConfig Ai = new();
    public bool Started;
    public Vehicle? Player;

    public bool RaceIsStarted => Started;
    public bool RaceIsEnded => false;
    public Vehicle? PlayerCar => Player;
    public IReadOnlyList<Vehicle> AllCars => Cars;
    public Action? OnStartRaceAction { get; set; }
    public Action? OnEndRaceAction { get; set; }
    public bool IsMultiplayerRace => false;
    public AiConfig? GetAiConfig => Ai;
    public bool IsRemoteCar(Vehicle car) => false;
    public void SendFinishEvent() { }

    public void Begin()
    {
        // Subscribers run before the flag rises, so a start handler still reads RaceIsStarted as
        // false.
        OnStartRaceAction?.Invoke();
        Started = true;
    }

    protected override void OnFixedStep()
    {
        foreach (var s in Stats) s.FixedUpdate();
    }
}
