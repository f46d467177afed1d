using Countersteer.Engine;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Replays;

/// <summary>
/// Records the race it is added to: at the start of every fixed step each car's controls and the resets
/// made since the step before, the release, and a keyframe of every car every few seconds; its tail
/// (<see cref="RaceRecorderTail"/>) notes the resets the drivers make inside a step. Once the race has
/// ended and every car finished (or the scene goes), the replay is finished with a last keyframe and the
/// result, and stored in the profile. A single race is recorded from the scene's first step, so a replay
/// repeats the wait on the grid too; a network race from its release.
/// Things to be aware of: every buffer has its room before the race runs, so a step allocates nothing.
/// </summary>
[FixedStepOrder(RaceStepOrder.Recording)]
public sealed class RaceRecorder : Component
{
    /// <summary>Seconds between keyframes.</summary>
    public const float KeyframeSeconds = 5f;

    /// <summary>Steps of race the buffers have room for before they grow (ten minutes).</summary>
    public const int RoomSteps = 60_000;

    [NotCloned] private Replay? _replay;
    [NotCloned] private Vehicle[] _cars = Array.Empty<Vehicle>();
    [NotCloned] private DriftStats?[] _stats = Array.Empty<DriftStats?>();
    [NotCloned] private int[] _resets = Array.Empty<int>();
    [NotCloned] private float[] _totals = Array.Empty<float>();
    [NotCloned] private bool[] _finished = Array.Empty<bool>();
    [NotCloned] private bool _done;
    [NotCloned] private int _player = -1;

    /// <summary>The last replay this game finished recording, and where it was stored (null when it could not be).</summary>
    public static (Replay? Replay, string? Path) Last { get; private set; }

    /// <summary>Whether a race scene's recorder is still recording (it stores the race once every car has finished).</summary>
    public static bool IsRecording => _live is { IsAlive: true, _done: false };

    private static RaceRecorder? _live;

    protected override void OnCreated()
    {
        _live = this;
        Last = (null, null);
    }

    /// <summary>Forgets the last recording (tests).</summary>
    public static void ForgetLast()
    {
        Last = (null, null);
        _live = null;
    }

    /// <summary>The recording so far; null until the field is known.</summary>
    public Replay? Recording => _replay;

    /// <summary>Whether the recording is finished and stored.</summary>
    public bool IsDone => _done;

    /// <summary>Keyframe interval in steps for a fixed step of <paramref name="delta"/> seconds.</summary>
    public static int KeyframeSteps(float delta) => Math.Max(1, (int)Maths.Round(KeyframeSeconds / delta));

    protected override void OnFixedStep()
    {
        if (_done || GameController.Instance is not { IsAlive: true } controller) return;
        if (_replay is null)
        {
            // A network race's field is complete at its release; a single race's from its first step.
            if (RaceLaunchParams.IsMultiplayer && !controller.State.IsStarted) return;
            Begin(controller);
            if (_replay is null) return;
        }
        var replay = _replay;
        var step = replay.StepCount;
        // Checked first, so the last keyframe is where this step begins: after the last recorded one's physics.
        if (controller.State.IsEnded && !controller.State.AnyCarRunning())
        {
            Finish();
            return;
        }
        if (replay.ReleaseStep < 0 && controller.State.IsStarted) replay.ReleaseStep = step;
        for (var i = 0; i < _cars.Length; i++) NoteReset(i, step, ReplayEventKind.ResetBeforeStep);
        if (RaceLaunchParams.IsMultiplayer) NoteNetworkEvents(step);
        if (replay.ReleaseStep >= 0 && (step - replay.ReleaseStep) % replay.KeyframeSteps == 0) Keyframe(step);
        if (replay.ReleaseStep >= 0 && (step - replay.ReleaseStep) % Replay.PoseSteps == 0 && _player >= 0 && _cars[_player].IsAlive)
            replay.AddPose(_cars[_player].Transform.Position, _cars[_player].Transform.Rotation);
        for (var i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            replay.Controls[i].Add(car.IsAlive ? ControlCode.Pack(car.Horizontal, car.Vertical, car.Brake) : ControlCode.Pack(0f, 0f, false));
        }
    }

    /// <summary>The tail's part: resets made by the drivers inside this step.</summary>
    internal void NoteStepResets()
    {
        if (_done || _replay is null) return;
        var step = _replay.StepCount - 1;
        for (var i = 0; i < _cars.Length; i++) NoteReset(i, step, ReplayEventKind.ResetInStep);
    }

    protected override void OnDestroying()
    {
        // Leaving mid-race still keeps what was driven.
        if (!_done && _replay is { ReleaseStep: >= 0 }) Finish();
    }

    private void Begin(GameController controller)
    {
        var cars = controller.State.AllCars;
        if (cars.Count == 0) return;
        var field = new ReplayCar[cars.Count];
        for (var i = 0; i < cars.Count; i++) field[i] = Describe(controller, cars[i], i);
        var delta = Time.FixedDelta;
        _replay = new Replay(field, RoomSteps, KeyframeSteps(delta))
        {
            Build = ReplayLaunch.ThisBuild,
            Track = RaceLaunchParams.LoadingTrack?.Name ?? "",
            IsNetwork = RaceLaunchParams.IsMultiplayer,
            Seed = RecordingSeed,
            FixedDelta = delta,
        };
        _cars = cars.ToArray();
        _player = _replay.PlayerIndex;
        _stats = new DriftStats?[_cars.Length];
        _resets = new int[_cars.Length];
        _totals = new float[_cars.Length];
        _finished = new bool[_cars.Length];
        var drift = controller as DriftController;
        for (var i = 0; i < _cars.Length; i++)
        {
            _resets[i] = _cars[i].ResetCount;
            _stats[i] = drift?.StatisticsOf(_cars[i]);
            _totals[i] = _stats[i]?.TotalScore ?? 0f;
        }
    }

    /// <summary>The seed the game was started with, when one was given (the command line's --seed).</summary>
    public static int RecordingSeed { get; set; }

    private static ReplayCar Describe(GameController controller, Vehicle car, int slot)
    {
        var preset = controller.PresetOf(car);
        var colours = preset?.AvailibleColors;
        var colour = -1;
        if (colours is not null && car.Color is { } painted)
            for (var c = 0; c < colours.Count && colour < 0; c++)
                if (colours[c].Equals(painted)) colour = c;
        var stats = (controller as DriftController)?.StatisticsOf(car);
        return new ReplayCar
        {
            Name = stats?.PlayerName ?? car.Name,
            CarAsset = preset?.Name ?? "",
            ColorIndex = colour,
            SpawnIndex = controller.SpawnIndexOf(car, slot),
            IsPlayer = car == controller.State.PlayerCar,
            IsCopy = RaceLaunchParams.IsMultiplayer && car != controller.State.PlayerCar,
        };
    }

    private void NoteReset(int i, int step, ReplayEventKind kind)
    {
        var car = _cars[i];
        if (!car.IsAlive || car.ResetCount == _resets[i]) return;
        _resets[i] = car.ResetCount;
        var t = car.Transform;
        _replay!.AddEvent(new ReplayEvent(step, kind, i, t.Position, t.Rotation, default, default, 0f));
    }

    private void NoteNetworkEvents(int step)
    {
        for (var i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            if (!car.IsAlive || _stats[i] is not { IsLocalCar: false } stats) continue;
            if (stats.TotalScore != _totals[i])
            {
                _totals[i] = stats.TotalScore;
                _replay!.AddEvent(new ReplayEvent(step, ReplayEventKind.TotalScore, i, default, default, default, default, stats.TotalScore));
            }
            if (!_finished[i] && stats.IsFinished)
            {
                _finished[i] = true;
                _replay!.AddEvent(new ReplayEvent(step, ReplayEventKind.Finish, i, default, default, default, default, 0f));
            }
        }
    }

    private void Keyframe(int step)
    {
        var replay = _replay!;
        var k = replay.AddKeyframe(step);
        for (var i = 0; i < _cars.Length; i++) replay.SetState(k, i, StateOf(_cars[i], _stats[i]));
    }

    /// <summary>A car's keyframe state now.</summary>
    public static CarState StateOf(Vehicle car, DriftStats? stats)
    {
        if (!car.IsAlive) return default;
        var body = car.Body;
        var t = car.Transform;
        return new CarState(t.Position, t.Rotation, body?.Velocity ?? default, body?.AngularVelocity ?? default,
            stats?.TotalScore ?? 0f, stats?.BestScore ?? 0f, car.GetComponent<RaceProgress>()?.Progress ?? 0f);
    }

    private void Finish()
    {
        _done = true;
        var replay = _replay!;
        if (replay.ReleaseStep < 0) return;
        Keyframe(replay.StepCount);
        // The place the result screen gives: the rank by total, as the drift race rates its cars.
        var rating = (GameController.Instance as DriftController)?.AllCarsStatistics;
        for (var i = 0; i < _cars.Length; i++)
        {
            var entry = replay.Cars[i];
            var car = _cars[i];
            if (!car.IsAlive) continue;
            entry.Place = rating is null || _stats[i] is not { } stats ? 0 : rating.IndexOf(stats) + 1;
            entry.Finished = car.GetComponent<RaceProgress>()?.IsFinished ?? false;
            entry.TotalScore = _stats[i]?.TotalScore ?? 0f;
            entry.BestScore = _stats[i]?.BestScore ?? 0f;
            entry.RaceTime = _stats[i]?.RaceTime ?? 0f;
        }
        var path = ReplayStore.OfProfile()?.Save(replay);
        Last = (replay, path);
        if (path is not null) Log.Info($"Replay stored: {path}");
    }
}
