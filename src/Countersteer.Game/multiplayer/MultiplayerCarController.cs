using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Countersteer.Net;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// Makes a network-created car take part in the race: on the owner's client it attaches the player's
/// input and streams the car's state every network tick; on the other clients it applies the received
/// state so the copy drives with the owner's inputs and is pulled towards the owner's place. On every
/// client it colours the car from the owner's properties, registers it with the race controller,
/// forwards the owner's total drift score and shows the owner's name over the car.
/// In a single race it removes itself and the network view before its first frame.
/// </summary>
public sealed class MultiplayerCarController : Component, IStateStreamer
{
    /// <summary>The name of the remote call that carries the owner's total score.</summary>
    public const string UpdateTotalScoreCall = "UpdateTotalScore";

    /// <summary>Bytes of one streamed state: position, rotation, velocity, yaw rate, steering, throttle, handbrake.</summary>
    public const int StateSize = 12 + 16 + 12 + 4 + 4 + 4 + 1;

    /// <summary>The name label over the car; none until start.</summary>
    public SceneObject? NickNameText;

    /// <summary>The input that drives the owner's car; none on copies.</summary>
    public CarControlInput? ControlSource;

    /// <summary>Game time at which the last received state was applied (or the car started).</summary>
    public double LastSyncTime;

    /// <summary>Whether a received state is carried on by its age before the catch-up (latency compensation).</summary>
    public bool CompensateLatency = true;

    /// <summary>The most a received state is carried on, in seconds.</summary>
    public float MaxStateAge = 0.5f;

    /// <summary>Squared distance from which the fast catch-up rate applies.</summary>
    public float SqrDistanceFastLerp;

    /// <summary>Squared distance from which a copy jumps to its reported place.</summary>
    public float SqrDistanceTeleport;

    /// <summary>The mark over a copy whose owner's link went silent; none until then.</summary>
    public SceneObject? AwayMark;

    /// <summary>The text of that mark.</summary>
    public const string AwayText = "reconnecting\u2026";

    /// <summary>Seconds between the owner's snapshots of where its car stands (<see cref="C.RaceSnapshot"/>).</summary>
    public float SnapshotSeconds = 2f;

    [NotCloned] private double _nextSnapshot;

    /// <summary>This car's statistics in a drift race.</summary>
    public DriftStats? StatisticsDrift;

    public Vehicle? Car { get; private set; }

    /// <summary>The car's network view.</summary>
    public NetworkView? NetView { get; private set; }

    /// <summary>The nick name of the owner, or "" without one.</summary>
    public string NickName => NetView?.Owner?.NickName ?? "";

    /// <summary>The local client owns the car.</summary>
    public bool IsMine => NetView?.IsMine ?? false;

    /// <summary>The car's rigid body, if it has one.</summary>
    public RigidBody? RB => Car?.Body;

    /// <summary>The owner's link went silent: this copy holds still where it was, marked, until its owner is back.</summary>
    public bool OwnerAway { get; private set; }

    /// <summary>Streamed states dropped because they were short or held non-finite numbers.</summary>
    public int DroppedStates { get; private set; }

    protected override void OnFirstFrame()
    {
        NetView = GetComponent<NetworkView>();
        if (NetView is null)
        {
            Log.Error($"'{SceneObject.Name}' has no network view");
            Destroy();
            return;
        }
        if (!RaceLaunchParams.IsMultiplayer || !RaceLaunchParams.HasLoadingParams || NetView.NetObject is null)
        {
            NetView.Destroy();
            Destroy();
            return;
        }
        Car = GetComponent<Vehicle>();
        var settings = SettingsAccess.MultiplayerSettings;
        if (IsMine)
        {
            var input = GetComponent<PlayerInput>() ?? SceneObject.AddComponent<PlayerInput>();
            ControlSource = input;
            if (settings.EnableAiForDebug)
            {
                input.Enabled = false;
                ControlSource = GetComponent<AiDriver>() ?? SceneObject.AddComponent<AiDriver>();
            }
            SceneObject.AddComponent<AudioListener>();
        }
        else
        {
            // A copy drives with its owner's inputs only.
            GetComponent<PlayerInput>()?.Destroy();
        }
        NetView.Observer = this;
        var controller = GameController.Instance;
        if (controller is null || !controller.IsAlive)
        {
            Log.Error("GameController not found");
            return;
        }
        PaintFromOwner();
        NetView.NetObject.SetRemoteHandler(UpdateTotalScoreCall, OnUpdateTotalScore);
        controller.AddMultiplayerCar(this);
        StartDriftRegime(controller);
        LastSyncTime = Time.Now;
        SqrDistanceFastLerp = settings.DistanceFastSync * settings.DistanceFastSync;
        SqrDistanceTeleport = settings.DistanceTeleport * settings.DistanceTeleport;
        CreateLabel(settings);
        // Back in a race this game was in before a restart: every car starts where its owner last said it stood.
        if (RaceLaunchParams.IsRejoin && NetView.Owner?.Properties.TryGet<float[]>(C.RaceSnapshot, out var snapshot) == true)
            Restore(snapshot);
        if (!IsMine && NetView.Owner is { IsAway: true }) SetOwnerAway(true);
    }

    /// <summary>The owner's snapshot of where its car stands: its place, progress, scores and finish.</summary>
    public float[] Snapshot()
    {
        var p = Transform.Position;
        var r = Transform.Rotation;
        var progress = Car?.GetComponent<RaceProgress>();
        return [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, progress?.Progress ?? 0f,
            StatisticsDrift?.TotalScore ?? 0f, StatisticsDrift?.BestScore ?? 0f, progress is { IsFinished: true } ? 1f : 0f];
    }

    /// <summary>Puts the car where a snapshot has it: its place (the own car), its progress, scores and finish.</summary>
    public void Restore(float[] snapshot)
    {
        if (snapshot.Length < 11 || Array.Exists(snapshot, v => !float.IsFinite(v)) || Car is null) return;
        var rotation = new Quaternion(snapshot[3], snapshot[4], snapshot[5], snapshot[6]);
        if (IsMine && rotation.LengthSquared() > 1e-6f)
        {
            var position = new Vector3(snapshot[0], snapshot[1], snapshot[2]);
            rotation = Quaternion.Normalize(rotation);
            Transform.Position = position;
            Transform.Rotation = rotation;
            if (RB is { } body)
            {
                body.SlideTo(position);
                body.TurnTo(rotation);
                body.Velocity = Vector3.Zero;
            }
        }
        var progress = Car.GetComponent<RaceProgress>();
        if (IsMine) progress?.Restore(snapshot[7]);
        StatisticsDrift?.PlaceScores(snapshot[8], snapshot[9]);
        if (snapshot[10] > 0.5f) progress?.ForceFinish();
    }

    // The owner says now and then where its car stands, so a game restarted mid-race can put it back.
    private void PublishSnapshot()
    {
        if (!IsMine || !GameController.RaceIsStarted || GameController.RaceIsEnded || Time.Now < _nextSnapshot) return;
        _nextSnapshot = Time.Now + SnapshotSeconds;
        NetworkAccess.Client?.LocalPlayer.SetCustomProperties(C.RaceSnapshot, Snapshot());
    }

    /// <summary>
    /// The copy's owner went silent (true) or came back (false). While away the copy holds still where it was,
    /// with no controls, and shows <see cref="AwayText"/> over it; back, its next state moves it on to where its
    /// owner's game has the car.
    /// </summary>
    public void SetOwnerAway(bool away)
    {
        if (IsMine || OwnerAway == away || Car is null) return;
        OwnerAway = away;
        if (RB is { } body) body.Kinematic = away;
        if (away) Car.UpdateControls(0f, 0f, true);
        if (away && AwayMark is null) AwayMark = CreateAwayMark(SettingsAccess.MultiplayerSettings);
        AwayMark?.SetActive(away);
        LastSyncTime = Time.Now;
    }

    protected override void OnFrame()
    {
        PublishSnapshot();
        FadeAwayMark();
        if (NickNameText is null || !NickNameText.IsAlive) return;
        if (Input.WentDown(SettingsAccess.MultiplayerSettings.ShowNickNameCode))
            NickNameText.SetActive(!NickNameText.ActiveSelf);
        if (NickNameText.ActiveInHierarchy && MainCamera() is { } camera)
            NickNameText.Transform.Rotation = camera.Transform.Rotation;
    }

    protected override void OnDestroying()
    {
        if (StatisticsDrift is not null) StatisticsDrift.TotalScoreChanged -= UpdateTotalScore;
        if (NetView?.NetObject is { } netObject)
        {
            netObject.SetRemoteHandler(UpdateTotalScoreCall, null);
            if (netObject.Streamer == this) netObject.Streamer = null;
        }
    }

    void IStateStreamer.WriteState(StateWriter writer) => SerializeCarState(writer, null);

    void IStateStreamer.ReadState(StateReader reader) => SerializeCarState(null, reader);

    /// <summary>Writes this car's state on the owner, or reads and applies one on a copy.</summary>
    public void SerializeCarState(StateWriter? writer, StateReader? reader)
    {
        if (Car is null || !Car.IsAlive) return;
        if (writer is not null)
        {
            var body = RB;
            var source = Driver();
            writer.WriteVector3(Transform.Position);
            writer.WriteQuaternion(Transform.Rotation);
            writer.WriteVector3(body?.Velocity ?? Vector3.Zero);
            writer.WriteFloat(body?.AngularVelocity.Y ?? 0f);
            writer.WriteFloat(source?.Horizontal ?? 0f);
            writer.WriteFloat(source?.Vertical ?? 0f);
            writer.WriteBool(source?.Brake ?? false);
            return;
        }
        if (reader is null || IsMine) return;
        if (OwnerAway) SetOwnerAway(false);
        var pos = reader.ReadVector3();
        var rot = reader.ReadQuaternion();
        var velocity = reader.ReadVector3();
        var yawRate = reader.ReadFloat();
        var horizontal = reader.ReadFloat();
        var vertical = reader.ReadFloat();
        var brake = reader.ReadBool();
        // A short or damaged state would throw the copy somewhere absurd: drop it and wait for the next.
        if (reader.IsTruncated || !IsFinite(pos) || !IsFinite(velocity) || !float.IsFinite(yawRate)
            || !float.IsFinite(horizontal) || !float.IsFinite(vertical)
            || !float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z) || !float.IsFinite(rot.W)
            || rot.LengthSquared() < 1e-6f)
        {
            DroppedStates++;
            return;
        }
        rot = Quaternion.Normalize(rot);
        // A state is already old when it arrives: carry it on to where its car is now before the catch-up.
        var age = StateAge();
        if (age > 0f)
        {
            pos += velocity * age;
            rot = Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yawRate * age)));
        }
        SyncRigidbody(pos, rot, velocity, yawRate);
        Car.UpdateControls(Math.Clamp(horizontal, -1f, 1f), Math.Clamp(vertical, -1f, 1f), brake);
    }

    /// <summary>
    /// How old a received state is, in seconds: its way from the owner to the service and on to here, taken as
    /// this client's round trip to the service (both legs, assuming the owner's link is like this one's), at most
    /// <see cref="MaxStateAge"/>; 0 without <see cref="CompensateLatency"/>.
    /// </summary>
    public float StateAge()
    {
        if (!CompensateLatency || NetworkAccess.Client is not { KnowsServiceClock: true } client) return 0f;
        return Math.Clamp((float)client.ClockRoundTrip, 0f, MaxStateAge);
    }

    /// <summary>
    /// Pulls the copy towards one received state: slowly when near, faster from
    /// <see cref="SqrDistanceFastLerp"/>, and straight there from <see cref="SqrDistanceTeleport"/>.
    /// </summary>
    public void SyncRigidbody(Vector3 pos, Quaternion rot, Vector3 velocity, float angularVelocity)
    {
        var settings = SettingsAccess.MultiplayerSettings;
        var now = Time.Now;
        var dt = (float)(now - LastSyncTime);
        LastSyncTime = now;
        var body = RB;
        var current = Transform.Position;
        var currentRotation = Transform.Rotation;
        var d2 = Vector3.DistanceSquared(pos, current);
        Vector3 newPos;
        Quaternion newRot;
        if (d2 < SqrDistanceTeleport)
        {
            var rate = d2 < SqrDistanceFastLerp ? settings.SlowSyncSpeed : settings.FastSyncSpeed;
            var t = Math.Clamp(dt * rate, 0f, 1f);
            newPos = Vector3.Lerp(current, pos, t);
            newRot = Quaternion.Normalize(Quaternion.Lerp(currentRotation, rot, t));
        }
        else
        {
            newPos = pos;
            newRot = rot;
        }
        if (body is null)
        {
            Transform.Position = newPos;
            Transform.Rotation = newRot;
            return;
        }
        body.SlideTo(newPos);
        body.TurnTo(newRot);
        body.Velocity = velocity;
        var spin = body.AngularVelocity;
        body.AngularVelocity = new Vector3(spin.X, angularVelocity, spin.Z);
    }

    private void CreateLabel(MultiplayerSettings settings)
    {
        var template = settings.NickNameInWorld;
        if (template is null) return;
        NickNameText = Runtime.Instantiate(template, SceneObject);
        var local = NickNameText.Transform.LocalPosition;
        NickNameText.Transform.LocalPosition = new Vector3(local.X, settings.NickNameY, local.Z);
        var label = NickNameText.GetComponent<WorldLabel>() ?? NickNameText.GetComponentInChildren<WorldLabel>(true);
        if (label is not null)
        {
            label.Text = NickName;
            var colors = settings.NickNameColors;
            var number = NetView?.OwnerNumber ?? 0;
            if (colors.Count > 0 && number > 0 && NetView?.Owner is not null)
                label.Color = colors[(number - 1) % colors.Count]; // more players than colours: wrap
        }
        NickNameText.SetActive(false);
    }

    // The mark fades out as the camera comes close, so a car driving through the held copy is not blinded by it.
    private void FadeAwayMark()
    {
        if (!OwnerAway || AwayMark is not { ActiveSelf: true } mark || MainCamera() is not { } camera) return;
        if ((mark.GetComponent<WorldLabel>() ?? mark.GetComponentInChildren<WorldLabel>(true)) is not { } label) return;
        var distance = Vector3.Distance(camera.Transform.Position, mark.Transform.Position);
        label.Color = AwayColor with { A = Math.Clamp((distance - AwayMarkFadeFrom) / AwayMarkFadeOver, 0f, 1f) };
    }

    // The mark's colour, and from how near the camera it begins to fade and over how many metres.
    private static readonly Color AwayColor = new(1f, 0.78f, 0.25f);
    private const float AwayMarkFadeFrom = 5f;
    private const float AwayMarkFadeOver = 6f;

    private SceneObject? CreateAwayMark(MultiplayerSettings settings)
    {
        if (settings.NickNameInWorld is not { } template) return null;
        var mark = Runtime.Instantiate(template, SceneObject);
        mark.Name = "AwayMark";
        var local = mark.Transform.LocalPosition;
        mark.Transform.LocalPosition = new Vector3(local.X, settings.NickNameY + 0.4f, local.Z);
        if ((mark.GetComponent<WorldLabel>() ?? mark.GetComponentInChildren<WorldLabel>(true)) is { } label)
        {
            label.Text = NickName.Length > 0 ? $"{NickName}: {AwayText}" : AwayText;
            label.Color = AwayColor;
        }
        return mark;
    }

    // The input in charge: the control source, or whoever took the wheel from it (the autodriver).
    private CarControlInput? Driver()
    {
        if (ControlSource is { IsActiveAndEnabled: true }) return ControlSource;
        var ai = GetComponent<AiDriver>();
        if (ai is { IsActiveAndEnabled: true }) ControlSource = ai;
        return ControlSource;
    }

    private CameraView? MainCamera()
    {
        var cameras = RenderRegistry.Of(Runtime).Cameras;
        CameraView? best = null;
        for (var i = 0; i < cameras.Count; i++)
            if (best is null || cameras[i].Order < best.Order) best = cameras[i];
        return best;
    }

    private void PaintFromOwner()
    {
        var owner = NetView?.Owner;
        if (owner is null || Car is null) return;
        if (!owner.Properties.TryGet<string>(C.CarName, out var caption) || !owner.Properties.TryGet<int>(C.CarColorIndex, out var index)) return;
        foreach (var preset in SettingsAccess.GameSettings.Cars)
        {
            if (preset.CarCaption != caption) continue;
            var colors = preset.AvailibleColors;
            // An index beyond the list (another client's newer colours) wraps instead of failing.
            if (colors.Count > 0) Car.SetColor(colors[(int)((uint)index % (uint)colors.Count)]);
            return;
        }
    }

    private void StartDriftRegime(GameController controller)
    {
        if (controller is not DriftController drift) return;
        foreach (var stats in drift.AllCarsStatistics)
        {
            if (stats.Car != Car) continue;
            StatisticsDrift = stats;
            stats.TotalScoreChanged += UpdateTotalScore;
            return;
        }
    }

    private void UpdateTotalScore()
    {
        if (!IsMine || StatisticsDrift is null) return;
        _nextSnapshot = 0;
        NetView?.NetObject?.CallRemote(UpdateTotalScoreCall, Receivers.Others, StatisticsDrift.TotalScore);
    }

    /// <summary>The owner's total arrived: the copy's statistics take it.</summary>
    public void UpdateTotalScore(float totalScore)
    {
        if (StatisticsDrift is null || IsMine) return;
        if (!float.IsFinite(totalScore))
        {
            Log.Warning($"Ignored a non-finite total score for '{NickName}'");
            return;
        }
        StatisticsDrift.SetTotalScore(totalScore);
    }

    private void OnUpdateTotalScore(RemoteCall call)
    {
        if (call.Arguments.Count < 1 || call.Arguments[0] is not float total) return;
        UpdateTotalScore(total);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
