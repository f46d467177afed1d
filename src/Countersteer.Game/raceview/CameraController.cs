using System.Collections;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The race camera rig (the object named "Camera"): chases the player's car, leading it by its
/// velocity, through a list of presets that the C key and the pause menu cycle. Index 3 is the
/// bridge view, reached only through <see cref="SetPuenteCamera"/> or a stored index, so the cycle
/// skips the last preset. The chosen index is stored on every change. Follows scaled time, so it
/// stands still while the game is paused.
/// A slow car (stopped by a wall, backing off it) is seen from behind its heading rather than along
/// its last direction of travel.
/// Around the follow, the active camera is kept out of walls (a ray from the car pulls it in),
/// turned round while the look-back key is held, widened a little with speed, and cars between it
/// and the player are faded instead of filling the picture (see <see cref="ViewAdjust"/>).
/// </summary>
public sealed class CameraController : SingleInstance<CameraController>
{
    /// <summary>The name of the rig object that track triggers look for.</summary>
    public const string RigName = "Camera";

    /// <summary>The preset reserved for the bridge.</summary>
    public const int BridgeCameraIndex = 3;

    /// <summary>The key that switches to the next preset.</summary>
    public Key SetCameraKey = Key.C;

    /// <summary>The presets, in cycling order.</summary>
    public List<CameraPreset> CamerasPreset = new();

    /// <summary>Index of the active preset; −1 until the first activation.</summary>
    public int ActivePresetIndex = -1;

    /// <summary>The rotation threshold of the active preset, compared with squared distances.</summary>
    public float SqrMinDistance;

    /// <summary>How the active camera is kept clear of walls and cars, turned for look-back and widened with speed.</summary>
    [NotCloned] public readonly ViewAdjust View = new();

    /// <summary>The active preset; none until the first activation.</summary>
    public CameraPreset? ActivePreset { get; private set; }

    /// <summary>The car the rig chases: the race's player car.</summary>
    public static Vehicle? TargetCar => GameController.PlayerCar;

    /// <summary>The race controller.</summary>
    public static GameController? GameController => Race.GameController.Instance;

    /// <summary>The point the rig chases: the car's position led by its velocity, never below height 0.</summary>
    public Vector3 TargetPoint
    {
        get
        {
            var car = GameController is null ? null : TargetCar;
            if (car is null) return Transform.Position;
            var lead = ActivePreset?.VelocityMultiplier ?? 0f;
            var point = car.Transform.Position + car.Velocity * lead;
            point.Y = Maths.Max(point.Y, 0f);
            return point;
        }
    }

    /// <inheritdoc />
    protected override void OnInstanceCreated() => AwakeSingleton();

    /// <summary>Turns every holder off and activates the stored preset.</summary>
    public void AwakeSingleton()
    {
        foreach (var preset in CamerasPreset) preset.CameraHolder?.SceneObject.SetActive(false);
        ActivePresetIndex = OptionsStore.ActiveCameraIndex;
        UpdateActiveCamera();
    }

    /// <summary>Makes the preset at <see cref="ActivePresetIndex"/> the active one (the index is not stored).</summary>
    public void UpdateActiveCamera()
    {
        if (CamerasPreset.Count == 0) return;
        // A stored index from a track with more presets: fall back to the first.
        if (ActivePresetIndex < 0 || ActivePresetIndex >= CamerasPreset.Count) ActivePresetIndex = 0;
        ActivePreset?.CameraHolder?.SceneObject.SetActive(false);
        var preset = CamerasPreset[ActivePresetIndex];
        ActivePreset = preset;
        preset.CameraHolder?.SceneObject.SetActive(true);
        SqrMinDistance = preset.MinDistanceForRotation + preset.MinDistanceForRotation;
        if (!preset.EnableRotation || preset.CameraHolder is not { } holder) return;
        var d = TargetPoint - Transform.Position;
        if (d.LengthSquared() >= SqrMinDistance) holder.Rotation = MathUtil.LookRotation(d, new Vector3(0f, 1f, 0f));
    }

    /// <summary>The next preset of the cycle, which leaves out the last one; stored.</summary>
    public void SetNextCamera()
    {
        var period = CamerasPreset.Count - 1;
        var next = ActivePresetIndex + 1;
        if (period < 1) next = 0; // one preset or none: nothing to cycle
        else
        {
            while (next < 0) next += period;
            while (next >= period) next -= period;
        }
        Select(next);
    }

    /// <summary>The bridge view; stored.</summary>
    public void SetPuenteCamera() => Select(BridgeCameraIndex);

    /// <summary>Back to the first preset; stored.</summary>
    public void SetCameraInicial() => Select(0);

    private void Select(int index)
    {
        ActivePresetIndex = index;
        OptionsStore.ActiveCameraIndex = index;
        UpdateActiveCamera();
    }

    /// <summary>
    /// Forward speed, m/s, under which the holder turns to the car's heading instead of its direction
    /// of travel: a car stopped by a wall, or backing off one, is seen from behind.
    /// </summary>
    public float HeadingBelowSpeed = 5f;

    /// <summary>The slowest turn towards the car's heading, per second, so the view is behind the car within a second.</summary>
    public float HeadingTurnSpeed = 5f;

    private void Turn(Transform holder, CameraPreset preset, Vector3 travel, float dt)
    {
        var up = new Vector3(0f, 1f, 0f);
        var car = GameController is null ? null : TargetCar;
        Quaternion look;
        var rate = preset.SetRotationSpeed;
        if (car is not null && Vector3.Dot(car.Velocity, car.Transform.Forward) < HeadingBelowSpeed)
        {
            var heading = car.Transform.Forward with { Y = 0f };
            if (heading.LengthSquared() < 1e-4f) return;
            look = MathUtil.LookRotation(heading, up);
            rate = Maths.Max(rate, HeadingTurnSpeed);
        }
        else if (travel.LengthSquared() >= SqrMinDistance)
        {
            look = MathUtil.LookRotation(travel, up);
        }
        else
        {
            return;
        }
        holder.Rotation = Quaternion.Lerp(holder.Rotation, look, MathUtil.Clamp01(dt * rate));
    }

    protected override void OnFirstFrame() => StartRoutine(PlaceOnCar());

    // Jump onto the car once it exists, so the race does not open with a long swoop.
    private IEnumerator PlaceOnCar()
    {
        while (GameController is null || TargetCar is null) yield return null;
        Transform.Position = TargetPoint;
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameDelta;
        if (ActivePreset is { } preset)
        {
            var rig = Transform.Position;
            var target = TargetPoint;
            if (preset.EnableRotation && preset.CameraHolder is { } holder) Turn(holder, preset, target - rig, dt);
            // Not clamped: a factor above 1 overshoots, as the presets are tuned for.
            Transform.Position = rig + (target - rig) * (dt * preset.SetPositionSpeed);
        }
        // The player may have bound another key in the settings (while paused, too).
        SetCameraKey = KeyBindings.KeyFor(DriveAction.Camera);
        if (Input.WentDown(SetCameraKey)) SetNextCamera();
        if (ActivePreset?.CameraHolder is { } active && GameController is not null && TargetCar is { } car)
            View.Apply(Runtime, active, car, Race.GameController.AllCars, KeyBindings.IsHeld(Input, DriveAction.LookBack), dt);
    }
}
