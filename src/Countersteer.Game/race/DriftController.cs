using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race.Replays;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// The race controller of drift tracks: every car gets drift statistics, stepped once per fixed step
/// in the order they were added, and the statistics are kept in rating order (highest total first).
/// </summary>
[FixedStepOrder(RaceStepOrder.Statistics)]
public sealed class DriftController : GameController
{
    internal AiConfig m_AiConfog = new();

    /// <summary>The tuning every AI driver of the race shares.</summary>
    public AiConfig GetAiConfig
    {
        get => m_AiConfog;
        set => m_AiConfog = value;
    }

    /// <summary>Statistics of the local player's car.</summary>
    public DriftStats? PlayerCarStatistics { get; set; }

    /// <summary>Statistics of every car in rating order; replaced (not changed) when the order changes.</summary>
    public List<DriftStats> AllCarsStatistics { get; set; } = new();

    /// <summary>The statistics of a car of the field, or null for a car that has none.</summary>
    public DriftStats? StatisticsOf(Vehicle car)
    {
        foreach (var stats in AllCarsStatistics)
            if (stats.Car == car) return stats;
        return null;
    }

    /// <summary>Invoked after every rating check.</summary>
    public Action? RatingOfPlayersChanged;

    /// <summary>Invoked after a networked car's statistics were added.</summary>
    public Action? MultiplayerCarAdded;

    /// <summary>The chained per-step updates of all statistics.</summary>
    public Action? FixedUpdateAction;

    /// <inheritdoc />
    protected override AiConfig? AiConfigOrNull => m_AiConfog;

    /// <inheritdoc />
    protected override void PrepareAiCar(Vehicle car) => car.SceneObject.AddComponent<AiDriver>();

    protected override void OnCreated()
    {
        AllCarsStatistics = new List<DriftStats>();
        base.OnCreated();
        var cars = State.AllCars;
        var player = State.PlayerCar;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            DriftStats stats;
            if (ReplayLaunch.Current is { } replay && i < replay.Cars.Count)
            {
                // Another player's car scored on its owner's machine: its totals come from the recording.
                stats = new DriftStats(car, replay.Cars[i].Name, isLocalCar: !replay.Cars[i].IsCopy);
                if (car == player) PlayerCarStatistics = stats;
            }
            else if (car == player)
            {
                stats = new DriftStats(car, RaceLaunchParams.PlayerName, isLocalCar: true);
                PlayerCarStatistics = stats;
            }
            else
            {
                var name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", RaceLaunchParams.BotName, i);
                stats = new DriftStats(car, name, isLocalCar: true);
            }
            FixedUpdateAction += stats.FixedUpdate;
            stats.TotalScoreChanged += CheckRatingOfPlayers;
            AllCarsStatistics.Add(stats);
        }
        RacePlayback.Current?.BindStatistics(this);
    }

    /// <inheritdoc />
    public override void AddMultiplayerCar(MultiplayerCarController multiplayerController)
    {
        base.AddMultiplayerCar(multiplayerController);
        if (multiplayerController.Car is not { } car) return;
        var stats = new DriftStats(car, multiplayerController.NickName, multiplayerController.IsMine);
        AllCarsStatistics.Add(stats);
        if (multiplayerController.IsMine) PlayerCarStatistics = stats;
        FixedUpdateAction += stats.FixedUpdate;
        stats.TotalScoreChanged += CheckRatingOfPlayers;
        MultiplayerCarAdded?.Invoke();
    }

    protected override void OnFixedStep() => FixedUpdateAction?.Invoke();

    protected override void OnDestroying()
    {
        foreach (var stats in AllCarsStatistics) stats.Detach();
        base.OnDestroying();
    }

    /// <summary>Puts the statistics back in rating order if a score moved, then tells the listeners.</summary>
    public void CheckRatingOfPlayers()
    {
        // In place and stable (equal scores keep their previous order): scores move a little at a
        // time, so an insertion sort is near linear, and it allocates nothing in the fixed step.
        var list = AllCarsStatistics;
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && item.TotalScore > list[j].TotalScore)
            {
                list[j + 1] = list[j];
                j--;
            }
            if (j + 1 != i) list[j + 1] = item;
        }
        RatingOfPlayersChanged?.Invoke();
    }
}
