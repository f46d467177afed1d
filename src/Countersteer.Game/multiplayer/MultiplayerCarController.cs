using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// Makes a network-created car take part in the race: on the owner's client it attaches the player's
/// input; on every client it colours the car from the owner's properties, registers it with the race
/// controller and forwards the owner's total drift score to the other clients.
/// In a single race it removes itself and the network view before its first frame.
/// </summary>
public sealed class MultiplayerCarController : Component
{
    /// <summary>The name of the remote call that carries the owner's total score.</summary>
    public const string UpdateTotalScoreCall = "UpdateTotalScore";

    /// <summary>The input that drives the owner's car; none on copies.</summary>
    public CarControlInput? ControlSource;

    /// <summary>This car's statistics in a drift race.</summary>
    public DriftStats? StatisticsDrift;

    /// <summary>The car.</summary>
    public Vehicle? Car { get; private set; }

    /// <summary>The car's network view.</summary>
    public NetworkView? NetView { get; private set; }

    /// <summary>The nick name of the owner, or "" without one.</summary>
    public string NickName => NetView?.Owner?.NickName ?? "";

    /// <summary>The local client owns the car.</summary>
    public bool IsMine => NetView?.IsMine ?? false;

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
        if (IsMine)
        {
            var input = GetComponent<PlayerInput>() ?? SceneObject.AddComponent<PlayerInput>();
            ControlSource = input;
            if (SettingsAccess.MultiplayerSettings.EnableAiForDebug)
            {
                input.Enabled = false;
                ControlSource = SceneObject.AddComponent<AiDriver>();
            }
            SceneObject.AddComponent<AudioListener>();
        }
        else
        {
            GetComponent<PlayerInput>()?.Destroy();
        }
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
    }

    private void PaintFromOwner()
    {
        var owner = NetView?.Owner;
        if (owner is null || Car is null) return;
        if (!owner.Properties.TryGet<string>(C.CarName, out var caption) || !owner.Properties.TryGet<int>(C.CarColorIndex, out var index)) return;
        foreach (var preset in SettingsAccess.GameSettings.Cars)
        {
            if (preset.CarCaption != caption) continue;
            if (index >= 0 && index < preset.AvailibleColors.Count) Car.SetColor(preset.AvailibleColors[index]);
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
        NetView?.NetObject?.CallRemote(UpdateTotalScoreCall, Countersteer.Net.Receivers.Others, StatisticsDrift.TotalScore);
    }

    private void OnUpdateTotalScore(RemoteCall call)
    {
        if (StatisticsDrift is null || call.Arguments.Count < 1 || call.Arguments[0] is not float total) return;
        StatisticsDrift.SetTotalScore(total);
    }
}
