using System.Numerics;

namespace Countersteer.Kit.Replays;

/// <summary>
/// A recorded race: what set it up (build, track, field, seed), every car's controls per fixed step,
/// the events between them, and a keyframe of every car every <see cref="KeyframeSteps"/> steps.
/// Steps count from the recording's first fixed step; the cars are released at <see cref="ReleaseStep"/>.
/// Things to be aware of: the recorder fills it while the race runs, so everything it appends to has
/// its room given up front.
/// </summary>
public sealed class Replay
{
    private CarState[] _states;
    private int[] _keyframeSteps;
    private ReplayEvent[] _events;
    private Vector3[] _posePositions;
    private Quaternion[] _poseRotations;

    /// <summary>An empty replay of <paramref name="cars"/> cars with room for about <paramref name="steps"/> steps.</summary>
    public Replay(IReadOnlyList<ReplayCar> cars, int steps = 60_000, int keyframeSteps = 500)
    {
        Cars = cars;
        KeyframeSteps = Math.Max(keyframeSteps, 1);
        Controls = new ControlTrack[cars.Count];
        // AI steering changes most steps: a run per step is the worst case.
        for (var i = 0; i < Controls.Length; i++) Controls[i] = new ControlTrack(steps);
        var keyframes = steps / KeyframeSteps + 4;
        _keyframeSteps = new int[keyframes];
        _states = new CarState[keyframes * Math.Max(cars.Count, 1)];
        _events = new ReplayEvent[256];
        _posePositions = new Vector3[steps / PoseSteps + 4];
        _poseRotations = new Quaternion[_posePositions.Length];
    }

    /// <summary>Steps between two poses of the player's car (what a ghost of this race drives by).</summary>
    public const int PoseSteps = 5;

    /// <summary>Poses of the player's car stored, one every <see cref="PoseSteps"/> steps from the release.</summary>
    public int PoseCount { get; private set; }

    /// <summary>Pose <paramref name="i"/> of the player's car.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(int i) => (_posePositions[i], _poseRotations[i]);

    /// <summary>Adds the player's car's next pose.</summary>
    public void AddPose(Vector3 position, Quaternion rotation)
    {
        if (PoseCount == _posePositions.Length)
        {
            Array.Resize(ref _posePositions, _posePositions.Length * 2);
            Array.Resize(ref _poseRotations, _posePositions.Length);
        }
        _posePositions[PoseCount] = position;
        _poseRotations[PoseCount] = rotation;
        PoseCount++;
    }

    /// <summary>The build that recorded it (see <see cref="ReplayFile.BuildOf"/>).</summary>
    public string Build { get; set; } = "";

    /// <summary>The track preset's asset name.</summary>
    public string Track { get; set; } = "";

    /// <summary>Whether it was a network race (its other players' cars were copies).</summary>
    public bool IsNetwork { get; set; }

    /// <summary>The seed of the game's random numbers when one was given, else 0.</summary>
    public int Seed { get; set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDelta { get; set; } = 0.01f;

    /// <summary>The step at whose start the cars were released; -1 until then.</summary>
    public int ReleaseStep { get; set; } = -1;

    /// <summary>Steps between keyframes.</summary>
    public int KeyframeSteps { get; }

    /// <summary>The field, in grid order.</summary>
    public IReadOnlyList<ReplayCar> Cars { get; }

    /// <summary>Each car's controls, by the index in <see cref="Cars"/>.</summary>
    public ControlTrack[] Controls { get; }

    /// <summary>Steps recorded.</summary>
    public int StepCount => Controls.Length > 0 ? Controls[0].StepCount : 0;

    /// <summary>Seconds of race recorded after the release.</summary>
    public float RaceSeconds => Math.Max(StepCount - Math.Max(ReleaseStep, 0), 0) * FixedDelta;

    /// <summary>Keyframes stored.</summary>
    public int KeyframeCount { get; private set; }

    /// <summary>Events stored, in step order.</summary>
    public int EventCount { get; private set; }

    /// <summary>The step of keyframe <paramref name="k"/> (its states are from the start of that step).</summary>
    public int KeyframeStep(int k) => _keyframeSteps[k];

    /// <summary>Car <paramref name="car"/>'s state at keyframe <paramref name="k"/>.</summary>
    public ref readonly CarState StateAt(int k, int car) => ref _states[k * Cars.Count + car];

    /// <summary>Event <paramref name="i"/>.</summary>
    public ref readonly ReplayEvent EventAt(int i) => ref _events[i];

    /// <summary>The last keyframe at or before <paramref name="step"/>, or -1.</summary>
    public int KeyframeAtOrBefore(int step)
    {
        var found = -1;
        for (var k = 0; k < KeyframeCount && _keyframeSteps[k] <= step; k++) found = k;
        return found;
    }

    /// <summary>Starts a keyframe at <paramref name="step"/>; its states are set with <see cref="SetState"/>.</summary>
    public int AddKeyframe(int step)
    {
        if (KeyframeCount == _keyframeSteps.Length)
        {
            Array.Resize(ref _keyframeSteps, _keyframeSteps.Length * 2);
            Array.Resize(ref _states, _keyframeSteps.Length * Math.Max(Cars.Count, 1));
        }
        _keyframeSteps[KeyframeCount] = step;
        return KeyframeCount++;
    }

    /// <summary>Sets car <paramref name="car"/>'s state of keyframe <paramref name="k"/>.</summary>
    public void SetState(int k, int car, in CarState state) => _states[k * Cars.Count + car] = state;

    /// <summary>Adds an event (events come in step order).</summary>
    public void AddEvent(in ReplayEvent e)
    {
        if (EventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[EventCount++] = e;
    }

    /// <summary>The recording player's car, or -1 when none is marked.</summary>
    public int PlayerIndex
    {
        get
        {
            for (var i = 0; i < Cars.Count; i++)
                if (Cars[i].IsPlayer) return i;
            return -1;
        }
    }
}
