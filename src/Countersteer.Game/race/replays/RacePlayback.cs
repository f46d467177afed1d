using Countersteer.Engine;
using Countersteer.Kit.Race;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Replays;

/// <summary>
/// Plays a replay in the race scene: at the start of every fixed step it releases the cars at the
/// recorded step, makes the recorded resets, checks the cars against the keyframe of that step (or,
/// playing from keyframes, puts them there), and hands every car its recorded controls; its tail
/// (<see cref="RacePlaybackTail"/>) makes the resets the drivers made inside a step.
/// A replay of this build is exact: every keyframe matches to the bit, which <see cref="Mismatches"/> counts.
/// </summary>
[FixedStepOrder(RaceStepOrder.Recording)]
public sealed class RacePlayback : Component
{
    [NotCloned] private Replay? _replay;
    [NotCloned] private Vehicle[] _cars = Array.Empty<Vehicle>();
    [NotCloned] private DriftStats?[] _stats = Array.Empty<DriftStats?>();
    [NotCloned] private ControlTrack.Cursor[] _controls = Array.Empty<ControlTrack.Cursor>();
    [NotCloned] private int _step;
    [NotCloned] private int _nextKeyframe;
    [NotCloned] private bool _fromKeyframes;

    /// <summary>The playback of the current scene, or null.</summary>
    public static RacePlayback? Current { get; private set; }

    /// <summary>Forgets the playback (tests).</summary>
    public static void ForgetCurrent() => Current = null;

    /// <summary>The replay played.</summary>
    public Replay? Replay => _replay;

    /// <summary>The step the playback is at (the next to run).</summary>
    public int Step => _step;

    /// <summary>Whether every recorded step has run, the last keyframe was checked and the standings took in the last finish.</summary>
    public bool IsAtEnd => _replay is not null && _step > _replay.StepCount + 1;

    /// <summary>Keyframes checked so far.</summary>
    public int KeyframesChecked { get; private set; }

    /// <summary>Keyframes whose cars were not where the recording had them, to the bit.</summary>
    public int Mismatches { get; private set; }

    /// <summary>The step of the first keyframe that did not match, or -1.</summary>
    public int FirstMismatchStep { get; private set; } = -1;

    /// <summary>Whether the cars are put at every keyframe instead of checked against it.</summary>
    public bool FromKeyframes => _fromKeyframes;

    /// <summary>The race's cars in the replay's order.</summary>
    public IReadOnlyList<Vehicle> Cars => _cars;

    /// <summary>Whether a car was another player's copy in the recorded race (it finishes only when the recording says so).</summary>
    public bool IsCopy(Vehicle car)
    {
        var i = Array.IndexOf(_cars, car);
        return i >= 0 && _replay is { } replay && replay.Cars[i].IsCopy;
    }

    /// <summary>Starts playing <paramref name="replay"/> on the field (in the replay's grid order).</summary>
    public void Begin(Replay replay, IReadOnlyList<Vehicle> cars, bool fromKeyframes)
    {
        _replay = replay;
        _cars = cars.ToArray();
        _fromKeyframes = fromKeyframes;
        _controls = new ControlTrack.Cursor[_cars.Length];
        for (var i = 0; i < _cars.Length; i++) _controls[i] = replay.Controls[i].Start();
        _stats = new DriftStats?[_cars.Length];
        Current = this;
    }

    /// <summary>Binds each car's statistics (the controller makes them after the field).</summary>
    public void BindStatistics(IReadOnlyList<DriftStats> all)
    {
        for (var i = 0; i < _cars.Length; i++)
            foreach (var s in all)
                if (s.Car == _cars[i]) _stats[i] = s;
    }

    protected override void OnDestroying()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnFixedStep()
    {
        if (_replay is not { } replay || GameController.Instance is not { IsAlive: true } controller) return;
        if (_step > replay.StepCount + 1) return;
        if (_step == replay.StepCount + 1)
        {
            // One step more, driven by nothing: the standings rank a finish of the last step only in the next.
            _step++;
            return;
        }
        if (_step == replay.ReleaseStep)
        {
            // A network race's cars waited on their own countdown here: they start where the recording did.
            if (replay.IsNetwork && !controller.CountdownIsOver) return;
            controller.Release();
        }
        else if (_step < replay.ReleaseStep && replay.IsNetwork)
        {
            for (var i = 0; i < _controls.Length; i++) _controls[i].Next();
            _step++;
            return;
        }
        _nextBefore = RunEvents(replay, _nextBefore, inStep: false);
        if (_nextKeyframe < replay.KeyframeCount && replay.KeyframeStep(_nextKeyframe) == _step)
        {
            MatchKeyframe(replay, _nextKeyframe, place: _fromKeyframes);
            _nextKeyframe++;
        }
        if (_step == replay.StepCount)
        {
            // The last keyframe is where the recording ended: nothing more to drive.
            _step++;
            return;
        }
        for (var i = 0; i < _cars.Length; i++)
        {
            var code = _controls[i].Next();
            if (_cars[i].IsAlive) _cars[i].UpdateControls(ControlCode.Steer(code), ControlCode.Throttle(code), ControlCode.Handbrake(code));
        }
        _step++;
    }

    [NotCloned] private int _nextBefore;
    [NotCloned] private int _nextInStep;

    /// <summary>The tail's part: the resets the drivers made inside the step now running.</summary>
    internal void RunStepEvents()
    {
        if (_replay is not { } replay || _step == 0 || _step > replay.StepCount) return;
        _step--;
        _nextInStep = RunEvents(replay, _nextInStep, inStep: true);
        _step++;
    }

    // Events are in step order: each of the two passes walks them all and makes those of its kind at this step.
    private int RunEvents(Replay replay, int next, bool inStep)
    {
        while (next < replay.EventCount && replay.EventAt(next).Step <= _step)
        {
            ref readonly var e = ref replay.EventAt(next);
            if (e.Step == _step && (e.Kind == ReplayEventKind.ResetInStep) == inStep) Apply(e);
            next++;
        }
        return next;
    }

    private void Apply(in ReplayEvent e)
    {
        if (e.Car >= _cars.Length || !_cars[e.Car].IsAlive) return;
        var car = _cars[e.Car];
        switch (e.Kind)
        {
            case ReplayEventKind.ResetBeforeStep:
            case ReplayEventKind.ResetInStep:
                car.ResetPosition();
                car.Transform.Position = e.Position;
                car.Transform.Rotation = e.Rotation;
                break;
            case ReplayEventKind.TotalScore:
                _stats[e.Car]?.SetTotalScore(e.Value);
                break;
            case ReplayEventKind.Finish:
                car.GetComponent<RaceProgress>()?.ForceFinish();
                break;
        }
    }

    private void MatchKeyframe(Replay replay, int k, bool place)
    {
        KeyframesChecked++;
        var matched = true;
        for (var i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            ref readonly var want = ref replay.StateAt(k, i);
            if (place)
            {
                Place(car, want);
                // The last keyframe is where the race ended: its scores are the result, whatever the car does after.
                if (k == replay.KeyframeCount - 1) _stats[i]?.SettleScores(want.TotalScore, want.BestScore);
                else _stats[i]?.PlaceScores(want.TotalScore, want.BestScore);
                continue;
            }
            var have = RaceRecorder.StateOf(car, _stats[i]);
            if (have.SameBits(want)) continue;
            if (matched && FirstMismatchStep < 0) Log.Info($"Replay: car {i} is {have}, the recording has {want}");
            matched = false;
        }
        if (matched || place) return;
        Mismatches++;
        if (FirstMismatchStep < 0)
        {
            FirstMismatchStep = replay.KeyframeStep(k);
            Log.Warning($"Replay: the cars left the recording at step {FirstMismatchStep}; it may differ from the race from here");
        }
    }

    private static void Place(Vehicle car, in CarState state)
    {
        if (!car.IsAlive) return;
        car.Transform.Position = state.Position;
        car.Transform.Rotation = state.Rotation;
        if (car.Body is { } body)
        {
            body.Velocity = state.Velocity;
            body.AngularVelocity = state.Spin;
        }
    }
}
