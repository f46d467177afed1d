using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Replays;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Raceview;

/// <summary>
/// Watching a replay: play and pause (Space), speed ×0.25 to ×4 (−/+), seeking by the slider or the keys
/// (←/→ five seconds, Home and End), the race camera's presets (C) and an orbit camera (O) that the
/// mouse (right button held, wheel to zoom) or the right stick turns round the car, and the car followed
/// (Tab). Escape goes back to the main menu.
/// Things to be aware of: a seek forwards runs the race ahead within the scene, many fixed steps a
/// frame; a seek backwards loads the scene again and runs ahead from the start, so every frame shown is
/// the race as it was (the physics cannot be put back to a keyframe exactly).
/// </summary>
public sealed class ReplayView : Component
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>Seconds a key seek moves.</summary>
    public const float SeekSeconds = 5f;

    /// <summary>Fixed steps a frame runs at most while seeking.</summary>
    public const int SeekStepsPerFrame = 600;

    /// <summary>Fixed steps a frame runs at most while playing (×4 at a slow frame rate).</summary>
    public const int PlayStepsPerFrame = 40;

    public Button? PlayButton;
    public Button? SlowerButton;
    public Button? FasterButton;
    public TextLabel? SpeedText;
    public TextLabel? TimeText;
    public UiImage? Track;
    public UiImage? Fill;
    public RectTransform? Handle;
    public Button? CameraButton;
    public Button? CarButton;
    public Button? ExitButton;
    public TextLabel? TitleText;
    public TextLabel? NoteText;
    public TextLabel? StatusText;

    [NotCloned] private ReplayViewState _state = ReplayViewState.Default;
    [NotCloned] private int _seekTo = -1;
    [NotCloned] private bool _dragging;
    [NotCloned] private float _dragFraction;
    [NotCloned] private float _orbitYaw;
    [NotCloned] private float _orbitPitch = 18f;
    [NotCloned] private float _orbitDistance = 9f;
    [NotCloned] private Transform? _orbitCamera;
    [NotCloned] private Vector3 _savedPosition;
    [NotCloned] private Quaternion _savedRotation;
    [NotCloned] private bool _started;

    /// <summary>The car the camera follows now (index in the replay's field).</summary>
    public int FollowedCar => _state.FollowedCar;

    /// <summary>Whether the orbit camera is on.</summary>
    public bool Orbiting => _orbitCamera is not null;

    /// <summary>The step a seek is running to, or -1.</summary>
    public int SeekTarget => _seekTo;

    /// <summary>Whether playing is paused.</summary>
    public bool Paused => _state.Paused;

    /// <summary>The playback speed.</summary>
    public float Speed => _state.Speed;

    protected override void OnFirstFrame()
    {
        PlayButton?.AddListener(TogglePause);
        SlowerButton?.AddListener(() => ChangeSpeed(-1));
        FasterButton?.AddListener(() => ChangeSpeed(1));
        CameraButton?.AddListener(NextCamera);
        CarButton?.AddListener(() => FollowNext(1));
        ExitButton?.AddListener(Exit);
        _state = ReplayLaunch.View;
    }

    protected override void OnDestroying()
    {
        Runtime.MaxFixedStepsPerFrame = Runtime.DefaultMaxFixedStepsPerFrame;
        Runtime.Time.Scale = 1f;
    }

    protected override void OnFrame()
    {
        if (RacePlayback.Current is not { Replay: { } replay } playback) return;
        if (!_started)
        {
            _started = true;
            Runtime.MaxFixedStepsPerFrame = PlayStepsPerFrame;
            Follow(_state.FollowedCar < 0 ? Math.Max(replay.PlayerIndex, 0) : _state.FollowedCar);
            if (_state.Orbit) ToggleOrbit();
            if (ReplayLaunch.StartStep > 0) _seekTo = Math.Min(ReplayLaunch.StartStep, replay.StepCount);
            ReplayLaunch.StartStep = 0;
            ShowNote(replay, playback);
        }
        HandleKeys(replay, playback);
        HandleSlider(replay);
        RunTime(playback);
        if (_orbitCamera is not null) Orbit();
        Refresh(replay, playback);
    }

    /// <summary>Runs the replay to a step (forwards in the scene; backwards through a reload).</summary>
    public void SeekTo(int step)
    {
        if (RacePlayback.Current is not { Replay: { } replay } playback) return;
        step = Math.Clamp(step, 0, replay.StepCount);
        ReplayLaunch.SeekCount = ReplayLaunch.SeekCount with { Seeks = ReplayLaunch.SeekCount.Seeks + 1 };
        if (step >= playback.Step)
        {
            _seekTo = step;
            return;
        }
        ReplayLaunch.View = _state with { Orbit = Orbiting };
        ReplayLaunch.Watch(replay, step);
    }

    /// <summary>Pauses or plays on (from the end, playing starts again from the start).</summary>
    public void TogglePause()
    {
        if (RacePlayback.Current is { IsAtEnd: true } && _state.Paused)
        {
            _state = _state with { Paused = false };
            SeekTo(0);
            return;
        }
        _state = _state with { Paused = !_state.Paused };
    }

    /// <summary>One speed slower (negative) or faster.</summary>
    public void ChangeSpeed(int direction)
    {
        var i = Array.IndexOf(Speeds, _state.Speed);
        if (i < 0) i = 2;
        _state = _state with { Speed = Speeds[Math.Clamp(i + direction, 0, Speeds.Length - 1)] };
    }

    /// <summary>The next race camera preset; from the orbit camera, back to the presets.</summary>
    public void NextCamera()
    {
        if (Orbiting)
        {
            ToggleOrbit();
            return;
        }
        CameraController.Instance?.SetNextCamera();
    }

    /// <summary>Follows the next (1) or previous (-1) car of the field.</summary>
    public void FollowNext(int direction)
    {
        var cars = RacePlayback.Current?.Cars;
        if (cars is null || cars.Count == 0) return;
        Follow(((_state.FollowedCar + direction) % cars.Count + cars.Count) % cars.Count);
    }

    /// <summary>Turns the orbit camera on or off.</summary>
    public void ToggleOrbit()
    {
        var rig = CameraController.Instance;
        if (_orbitCamera is { } camera)
        {
            camera.LocalPosition = _savedPosition;
            camera.LocalRotation = _savedRotation;
            _orbitCamera = null;
            if (rig is not null) rig.Enabled = true;
            return;
        }
        var holder = rig?.ActivePreset?.CameraHolder;
        var view = holder?.SceneObject.GetComponentInChildren<Engine.Rendering.CameraView>(false);
        if (rig is null || view is null) return;
        _orbitCamera = view.Transform;
        _savedPosition = _orbitCamera.LocalPosition;
        _savedRotation = _orbitCamera.LocalRotation;
        rig.Enabled = false;
        rig.View.ClearFades();
        if (GameController.PlayerCar is { } car)
        {
            var forward = car.Transform.Forward;
            // From ahead and to the side: the first look shows what the chase cameras cannot.
            _orbitYaw = Maths.Atan2(forward.X, forward.Z) * MathUtil.DegreesPerRadian + 140f;
        }
    }

    private void Exit()
    {
        ReplayLaunch.Clear();
        SceneLoader.LoadScene(SettingsAccess.GameSettings.MainMenuSceneName);
    }

    private void HandleKeys(Kit.Replays.Replay replay, RacePlayback playback)
    {
        var input = Input;
        var second = (int)Maths.Round(1f / replay.FixedDelta);
        if (input.WentDown(Key.Space)) TogglePause();
        if (input.WentDown(Key.Equals) || input.WentDown(Key.Up)) ChangeSpeed(1);
        if (input.WentDown(Key.Minus) || input.WentDown(Key.Down)) ChangeSpeed(-1);
        var from = _seekTo >= 0 ? _seekTo : playback.Step;
        if (input.WentDown(Key.Right)) SeekTo(from + (int)(SeekSeconds * second));
        if (input.WentDown(Key.Left)) SeekTo(from - (int)(SeekSeconds * second));
        if (input.WentDown(Key.Home)) SeekTo(0);
        if (input.WentDown(Key.End)) SeekTo(replay.StepCount);
        if (input.WentDown(Key.Tab)) FollowNext(input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? -1 : 1);
        if (input.WentDown(Key.O)) ToggleOrbit();
        // C is the race camera's own key; it brings the presets back from the orbit.
        if (input.WentDown(KeyBindings.KeyFor(DriveAction.Camera)) && Orbiting) ToggleOrbit();
        if (input.PadWentDown(PadButton.North)) ToggleOrbit();
        if (input.PadWentDown(PadButton.East)) FollowNext(1);
        if (input.WentDown(Key.Escape)) Exit();
    }

    private void HandleSlider(Kit.Replays.Replay replay)
    {
        var input = Input;
        if (Track is null || !input.HasPointer) return;
        var rect = Track.ScreenRect;
        var grab = new UiRect(rect.X - 8f, rect.Y - 14f, rect.Width + 16f, rect.Height + 28f);
        if (input.MouseWentDown(0) && grab.Contains(input.Pointer)) _dragging = true;
        if (!_dragging) return;
        _dragFraction = MathUtil.Clamp01((input.Pointer.X - rect.X) / Maths.Max(rect.Width, 1f));
        if (input.IsMouseHeld(0)) return;
        _dragging = false;
        SeekTo(StepAt(replay, _dragFraction));
    }

    private void RunTime(RacePlayback playback)
    {
        var time = Time;
        if (_seekTo >= 0)
        {
            var left = _seekTo - playback.Step;
            var rig = CameraController.Instance;
            if (left <= 0 || playback.IsAtEnd)
            {
                _seekTo = -1;
                Runtime.MaxFixedStepsPerFrame = PlayStepsPerFrame;
                // The chase camera sat out the run ahead (its easing cannot take frames seconds long): it lands on the car.
                if (rig is not null && !Orbiting)
                {
                    rig.Enabled = true;
                    rig.Transform.Position = rig.TargetPoint;
                    rig.UpdateActiveCamera();
                }
            }
            else
            {
                if (rig is not null) rig.Enabled = false;
                // Exactly the steps still wanted, at most a frame's worth: the backlog beyond is dropped.
                var steps = Math.Min(left, SeekStepsPerFrame);
                Runtime.MaxFixedStepsPerFrame = steps;
                var frame = Maths.Min(Maths.Max(time.RealDelta, 1f / 240f), time.MaxFrameDelta);
                time.Scale = (steps + 1) * time.FixedDelta / frame;
                return;
            }
        }
        time.Scale = _state.Paused || playback.IsAtEnd ? 0f : _state.Speed;
        if (playback.IsAtEnd && !_state.Paused) _state = _state with { Paused = true };
    }

    private void Orbit()
    {
        var input = Input;
        var dt = Time.RealDelta;
        if (input.HasPointer && input.IsMouseHeld(1))
        {
            var delta = input.Pointer - _lastPointer;
            _orbitYaw += delta.X * 0.3f;
            _orbitPitch = Math.Clamp(_orbitPitch + delta.Y * 0.2f, -5f, 80f);
        }
        _lastPointer = input.Pointer;
        if (input.PadConnected)
        {
            _orbitYaw += input.PadAxisValue(PadAxis.RightX) * 120f * dt;
            _orbitPitch = Math.Clamp(_orbitPitch + input.PadAxisValue(PadAxis.RightY) * 60f * dt, -5f, 80f);
        }
        if (input.Wheel != 0f) _orbitDistance = Math.Clamp(_orbitDistance - input.Wheel * 0.8f, 3.5f, 30f);
        if (GameController.PlayerCar is not { } car || _orbitCamera is not { } camera) return;
        var target = car.Transform.Position + new Vector3(0f, 0.9f, 0f);
        var yaw = _orbitYaw * MathUtil.RadiansPerDegree;
        var pitch = _orbitPitch * MathUtil.RadiansPerDegree;
        var offset = new Vector3(Maths.Sin(yaw) * Maths.Cos(pitch), Maths.Sin(pitch), Maths.Cos(yaw) * Maths.Cos(pitch)) * _orbitDistance;
        var eye = target + offset;
        eye.Y = Maths.Max(eye.Y, 0.4f);
        camera.Position = eye;
        camera.Rotation = MathUtil.LookRotation(target - eye, new Vector3(0f, 1f, 0f));
    }

    [NotCloned] private Vector2 _lastPointer;

    private void Follow(int index)
    {
        var playback = RacePlayback.Current;
        if (playback is null || index < 0 || index >= playback.Cars.Count || GameController.Instance is not { } controller) return;
        var car = playback.Cars[index];
        _state = _state with { FollowedCar = index };
        var old = controller.State.PlayerCar;
        if (old == car) return;
        old?.GetComponent<AudioListener>()?.Destroy();
        controller.State.PlayerCar = car;
        car.SceneObject.AddComponent<AudioListener>();
        if (controller is DriftController drift && drift.StatisticsOf(car) is { } stats) drift.PlayerCarStatistics = stats;
    }

    private void ShowNote(Kit.Replays.Replay replay, RacePlayback playback)
    {
        if (TitleText is not null)
        {
            var track = SettingsAccess.GameSettings.Tracks.FirstOrDefault(t => t.Name == replay.Track)?.TrackName ?? replay.Track;
            TitleText.Text = $"REPLAY · {track}";
        }
        if (NoteText is null) return;
        NoteText.Text = !playback.FromKeyframes ? ""
            : replay.IsNetwork ? "A network race: the cars are placed from its keyframes, so between them it may differ"
            : "Recorded by another version of the game: played from its keyframes, so it may differ";
    }

    // What the texts show now: each is built again only when what it shows changes, not every frame.
    [NotCloned] private int _shownSecond = -1;
    [NotCloned] private int _shownEndSecond = -1;
    [NotCloned] private float _shownSpeed = float.NaN;
    [NotCloned] private object? _shownCamera;
    [NotCloned] private int _shownCar = int.MinValue;
    [NotCloned] private RectTransform? _trackRect;
    [NotCloned] private TextLabel? _playLabel;
    [NotCloned] private TextLabel? _cameraLabel;
    [NotCloned] private TextLabel? _carLabel;

    private void Refresh(Kit.Replays.Replay replay, RacePlayback playback)
    {
        var step = _dragging ? StepAt(replay, _dragFraction) : _seekTo >= 0 ? _seekTo : playback.Step;
        var fraction = FractionOf(replay, step);
        if (Fill is not null) Fill.Fill = fraction;
        _trackRect ??= Track?.GetComponent<RectTransform>();
        if (Handle is not null && _trackRect is { } track)
            Handle.AnchoredPosition = new Vector2(fraction * track.Size.X - Handle.Size.X * 0.5f, Handle.AnchoredPosition.Y);
        var second = WholeSeconds(replay, step);
        var endSecond = WholeSeconds(replay, replay.StepCount);
        if (TimeText is not null && (second != _shownSecond || endSecond != _shownEndSecond))
        {
            (_shownSecond, _shownEndSecond) = (second, endSecond);
            TimeText.Text = $"{Clock(second)} / {Clock(endSecond)}";
        }
        if (SpeedText is not null && _state.Speed != _shownSpeed)
        {
            _shownSpeed = _state.Speed;
            SpeedText.Text = "×" + _state.Speed.ToString("0.##", CultureInfo.InvariantCulture);
        }
        Caption(PlayButton, ref _playLabel, _state.Paused || playback.IsAtEnd ? "Play" : "Pause");
        // The orbit, or the preset whose holder names the camera.
        object camera = Orbiting ? this : (object?)CameraController.Instance?.ActivePreset?.CameraHolder ?? string.Empty;
        if (!ReferenceEquals(camera, _shownCamera))
        {
            _shownCamera = camera;
            Caption(CameraButton, ref _cameraLabel, Orbiting ? "Camera: orbit" : $"Camera: {CameraName()}");
        }
        if (_state.FollowedCar != _shownCar)
        {
            _shownCar = _state.FollowedCar;
            var followed = _state.FollowedCar >= 0 && _state.FollowedCar < replay.Cars.Count ? replay.Cars[_state.FollowedCar].Name : "";
            Caption(CarButton, ref _carLabel, $"Car: {followed}");
        }
        if (StatusText is not null)
        {
            StatusText.Text = _seekTo >= 0 ? "Seeking…"
                : playback.IsAtEnd ? (playback.FromKeyframes ? "End of the race" : playback.Mismatches == 0 ? "End of the race · exact" : "End of the race · it differed")
                : _state.Paused ? "Paused" : "";
        }
    }

    private static string CameraName() =>
        CameraController.Instance is { } rig && rig.ActivePreset?.CameraHolder is { } holder
            ? holder.SceneObject.Name.Replace("Holder", "", StringComparison.Ordinal).ToLowerInvariant()
            : "race";

    private static void Caption(Button? button, ref TextLabel? label, string text)
    {
        label ??= button?.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label is not null && label.Text != text) label.Text = text;
    }

    // The slider runs from the release to the end; the wait on the grid is before its left end.
    private static float FractionOf(Kit.Replays.Replay replay, int step)
    {
        var start = Math.Max(replay.ReleaseStep, 0);
        var span = Math.Max(replay.StepCount - start, 1);
        return MathUtil.Clamp01((step - start) / (float)span);
    }

    private static int StepAt(Kit.Replays.Replay replay, float fraction)
    {
        var start = Math.Max(replay.ReleaseStep, 0);
        return start + (int)Maths.Round(fraction * (replay.StepCount - start));
    }

    // Whole seconds of race at a step (the wait on the grid counts as none).
    private static int WholeSeconds(Kit.Replays.Replay replay, int step) =>
        (int)(Math.Max(step - Math.Max(replay.ReleaseStep, 0), 0) * replay.FixedDelta);

    private static string Clock(int whole) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
}
