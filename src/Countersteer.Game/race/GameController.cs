using System.Collections;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Routines;
using Countersteer.Engine.UI;
using Countersteer.Game.Multiplayer;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Countersteer.Net;
using Countersteer.Net.Client;

namespace Countersteer.Game.Race;

/// <summary>
/// The race scene's controller: assembles the field, counts down and releases the cars, and ends the
/// race — at once in a single race, through the finish event and the end-of-race countdown in a
/// network race. It is the race's registry for everything else in the scene.
/// Things to be aware of: three set-up modes (single race, network race, debug start) are decided on
/// creation from the race launch parameters; the start routine's first step runs inside creation.
/// </summary>
public class GameController : Component, IRaceController, IServiceListener
{
    public SceneObject? CountdownObject;
    public float CountdownTime = 3f;
    public float DellayCountdownShowHide = 1f;
    public List<Transform> CarPositions = new();
    private RaceStandings? m_PositioningSystem;
    public string RegimeUISceneForDebugStart = "";
    public SceneObject? EndGameTimerHolder;
    public TextLabel? EndGameTimerText;
    public string EndGameTextPrefix = "The first player finished.\nThe game will end in {0} seconds";

    /// <summary>The race controller of the current race scene.</summary>
    public static GameController? Instance { get; private set; }

    private Action? m_OnStartRaceAction;
    private Action? m_OnEndRaceAction;
    private bool m_GameIsEnded;
    private bool m_RaceIsStarted;
    private readonly List<Vehicle> m_AllCars = new();
    private Vehicle? m_PlayerCar;

    /// <summary>The end-of-race countdown once started; never cleared.</summary>
    public Routine? FinishTimerCoroutine;

    /// <summary>Networked cars registered so far.</summary>
    public readonly List<MultiplayerCarController> MultiplayerCars = new();

    /// <summary>The race standings of the scene.</summary>
    public RaceStandings? PositioningSystem
    {
        get => m_PositioningSystem;
        set => m_PositioningSystem = value;
    }

    /// <summary>The local player's car (absent until a network car registered).</summary>
    public static Vehicle? PlayerCar => Live?.m_PlayerCar is { IsAlive: true } car ? car : null;

    /// <summary>Every car of the race, in grid order for a single race.</summary>
    public static IReadOnlyList<Vehicle> AllCars => (IReadOnlyList<Vehicle>?)Live?.m_AllCars ?? Array.Empty<Vehicle>();

    /// <summary>True from the moment the cars are released.</summary>
    public static bool RaceIsStarted => Live?.m_RaceIsStarted ?? false;

    /// <summary>True once the end callback has run.</summary>
    public static bool RaceIsEnded => Live?.m_GameIsEnded ?? false;

    /// <summary>The start callback.</summary>
    public static Action? OnStartRaceAction
    {
        get => Live?.m_OnStartRaceAction;
        set
        {
            if (Live is { } c) c.m_OnStartRaceAction = value;
        }
    }

    /// <summary>The end callback.</summary>
    public static Action? OnEndRaceAction
    {
        get => Live?.m_OnEndRaceAction;
        set
        {
            if (Live is { } c) c.m_OnEndRaceAction = value;
        }
    }

    /// <summary>The game is paused: the time scale is about 0.</summary>
    public static bool InPause => KitContext.Runtime.Time.Scale < 1e-4f;

    private static GameController? Live => Instance is { IsAlive: true } c ? c : null;

    // The kit sees the controller through its contract.
    bool IRaceController.RaceIsStarted => m_RaceIsStarted;
    bool IRaceController.RaceIsEnded => m_GameIsEnded;
    Vehicle? IRaceController.PlayerCar => m_PlayerCar is { IsAlive: true } car ? car : null;
    IReadOnlyList<Vehicle> IRaceController.AllCars => m_AllCars;
    Action? IRaceController.OnStartRaceAction { get => m_OnStartRaceAction; set => m_OnStartRaceAction = value; }
    Action? IRaceController.OnEndRaceAction { get => m_OnEndRaceAction; set => m_OnEndRaceAction = value; }
    bool IRaceController.IsMultiplayerRace => RaceLaunchParams.IsMultiplayer;
    AiConfig? IRaceController.GetAiConfig => AiConfigOrNull;
    void IRaceController.SendFinishEvent() => SendFinishEvent();

    /// <summary>The AI tuning; only drift races have one.</summary>
    protected virtual AiConfig? AiConfigOrNull => null;

    bool IRaceController.IsRemoteCar(Vehicle car)
    {
        if (!RaceLaunchParams.IsMultiplayer) return false;
        var view = car.GetComponent<NetworkView>();
        return view?.NetObject is not null && !view.IsMine;
    }

    protected override void OnCreated()
    {
        EndGameTimerHolder?.SetActive(false);
        if (!RaceLaunchParams.HasLoadingParams && RegimeUISceneForDebugStart.Length > 0)
            SceneLoader.LoadScene(RegimeUISceneForDebugStart, SceneLoadMode.Additive);
        Instance = this;
        RaceControl.Current = this;
        m_OnEndRaceAction += () => m_GameIsEnded = true;
        StartRoutine(StartRaceCoroutine());

        foreach (var car in Runtime.FindComponents<Vehicle>())
        {
            if (car.GetComponent<PlayerInput>() is not null)
            {
                if (m_PlayerCar is null) m_PlayerCar = car;
                else Log.Error("CarControllers with UserControl script count > 1");
            }
            m_AllCars.Add(car);
        }
        foreach (var slot in CarPositions) slot.SceneObject.SetActive(false);
        foreach (var car in m_AllCars) car.GetComponent<AudioListener>()?.Destroy();

        if (RaceLaunchParams.IsMultiplayer)
        {
            foreach (var car in m_AllCars) Runtime.Destroy(car.SceneObject);
            m_AllCars.Clear();
            m_PlayerCar = null;
            StartRoutine(InstantiateMultiplayerCar());
            return;
        }
        if (!RaceLaunchParams.HasLoadingParams)
        {
            if (m_PlayerCar is not null) m_PlayerCar.SceneObject.AddComponent<AudioListener>();
            else Log.Error("[Debug Scene] PlayerCar not found ");
            return;
        }
        BuildSingleRaceField();
    }

    protected override void OnActivated() => NetworkAccess.Client?.AddListener(this);

    protected override void OnDeactivated() => NetworkAccess.Client?.RemoveListener(this);

    protected override void OnDestroying()
    {
        if (RaceControl.Current == this) RaceControl.Current = null;
    }

    /// <summary>Registers a networked car (local or another player's) when it first activates.</summary>
    public virtual void AddMultiplayerCar(MultiplayerCarController multiplayerController)
    {
        if (multiplayerController.Car is { } car) m_AllCars.Add(car);
        MultiplayerCars.Add(multiplayerController);
        if (multiplayerController.IsMine) m_PlayerCar = multiplayerController.Car;
        PositioningSystem?.Add(multiplayerController.Car!);
    }

    /// <summary>Counts down and releases the cars.</summary>
    protected virtual IEnumerator StartRaceCoroutine()
    {
        CountdownObject?.SetActive(false);
        if (RaceLaunchParams.IsMultiplayer && NetworkAccess.Client is { } client)
            client.LocalPlayer.SetCustomProperties(C.IsLoaded, true, C.IsReady, false);
        while (!SceneLoader.IsLoaded) yield return null;
        CountdownObject?.SetActive(true);
        yield return new WaitSeconds(CountdownTime);
        m_OnStartRaceAction?.Invoke();
        m_RaceIsStarted = true;
        yield return new WaitSeconds(DellayCountdownShowHide);
        CountdownObject?.SetActive(false);
    }

    /// <summary>Raises the finish event to everybody in the room, the sender included.</summary>
    public static void SendFinishEvent() =>
        NetworkAccess.Client?.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);

    /// <summary>Leaves the network room; nothing happens in a single race.</summary>
    public static void LeaveRoom()
    {
        if (RaceLaunchParams.IsMultiplayer) NetworkAccess.Client?.LeaveRoom();
    }

    void IServiceListener.OnEvent(byte code, object? content, int sender) => OnEvent(code, sender);

    void IServiceListener.OnDisconnected(DisconnectCause cause, string? reason) => OnDisconnected(cause);

    /// <summary>The finish event: starts the end-of-race countdown once and finishes the sender's car.</summary>
    public void OnEvent(byte code, int sender)
    {
        if (code != PE.FinishRace) return;
        // A finish speaks only for the sender's own car: a sender with no car in this race finishes nothing
        // and starts no countdown.
        var players = NetworkAccess.Client?.Room?.Players;
        if (players is null || !players.TryGetValue(sender, out var player)) return;
        foreach (var car in MultiplayerCars)
        {
            if (!car.IsAlive || car.NetView?.Owner != player) continue;
            FinishTimerCoroutine ??= StartRoutine(StartFinishRaceTimer());
            car.Car?.GetComponent<RaceProgress>()?.ForceFinish();
            return;
        }
    }

    /// <summary>The connection was lost: tell the player, then go back to the main menu.</summary>
    public void OnDisconnected(DisconnectCause cause) =>
        SettingsAccess.MultiplayerSettings.ShowDisconnectCause(cause,
            () => SceneLoader.LoadScene(SettingsAccess.GameSettings.MainMenuSceneName));

    private IEnumerator StartFinishRaceTimer()
    {
        var timer = SettingsAccess.MultiplayerSettings.SecondsToEndGame;
        EndGameTimerHolder?.SetActive(true);
        var second = new WaitSeconds(1f);
        while (timer >= 0 && AnyCarRunning())
        {
            if (EndGameTimerText is not null)
                EndGameTimerText.Text = string.Format(CultureInfo.InvariantCulture, EndGameTextPrefix, timer);
            timer--;
            yield return second;
        }
        var own = m_PlayerCar is { IsAlive: true } player ? player.GetComponent<RaceProgress>() : null;
        if (own is { IsFinished: false })
        {
            own.OnFinishRaceAction?.Invoke();
            SendFinishEvent();
        }
        while (AnyCarRunning()) yield return null;
        EndGameTimerHolder?.SetActive(false);
        m_OnEndRaceAction?.Invoke();
    }

    private bool AnyCarRunning()
    {
        foreach (var car in m_AllCars)
        {
            if (!car.IsAlive) continue; // a player who left holds nothing up
            if (car.GetComponent<RaceProgress>() is not { IsFinished: true }) return true;
        }
        return false;
    }

    private IEnumerator InstantiateMultiplayerCar()
    {
        while (!SceneLoader.IsLoaded) yield return null;
        if (CarPositions.Count == 0)
        {
            Log.Error("CarPositions less loaded cars count: CarPositions: 0, Loaded cars: 1");
            yield break;
        }
        var slot = CarPositions[0];
        var client = NetworkAccess.Client;
        if (client?.Room is { } room && room.Players.ContainsKey(client.LocalPlayer.Number))
        {
            var index = client.LocalPlayer.Number - 1;
            // More players than slots (players left and rejoined): wrap rather than fail.
            slot = CarPositions[index % CarPositions.Count];
        }
        var templateName = RaceLaunchParams.PlayerCar?.CarPrefab?.Name;
        if (templateName is null) yield break;
        NetworkObjects.Instantiate(templateName, slot.Position, slot.Rotation);
    }

    private void BuildSingleRaceField()
    {
        foreach (var car in m_AllCars) Runtime.Destroy(car.SceneObject);
        m_AllCars.Clear();
        m_PlayerCar = null;

        var playerTemplate = RaceLaunchParams.PlayerCar?.CarPrefab;
        if (playerTemplate is not null)
        {
            var player = Runtime.Instantiate(playerTemplate).GetComponent<Vehicle>();
            if (player is not null)
            {
                if (player.GetComponent<PlayerInput>() is null) player.SceneObject.AddComponent<PlayerInput>();
                player.SetColor(RaceLaunchParams.SelectedColor);
                m_PlayerCar = player;
                m_AllCars.Add(player);
            }
        }

        var cars = SettingsAccess.GameSettings.Cars;
        for (var i = 0; i < RaceLaunchParams.AIsCount; i++)
        {
            var preset = cars.RandomChoice();
            var template = preset?.CarPrefab;
            if (template is null) continue;
            var ai = Runtime.Instantiate(template).GetComponent<Vehicle>();
            if (ai is null) continue;
            if (this is DriftController) ai.SceneObject.AddComponent<AiDriver>();
            ai.GetComponent<PlayerInput>()?.Destroy();
            ai.SetColor(preset!.GetRandomColor());
            m_AllCars.Add(ai);
        }

        var random = KitContext.Random;
        for (var i = 0; i < m_AllCars.Count; i++)
        {
            var j = random.Next(m_AllCars.Count);
            (m_AllCars[i], m_AllCars[j]) = (m_AllCars[j], m_AllCars[i]);
        }
        m_PlayerCar?.SceneObject.AddComponent<AudioListener>();

        if (CarPositions.Count >= m_AllCars.Count)
        {
            for (var i = 0; i < m_AllCars.Count; i++)
            {
                m_AllCars[i].Transform.Position = CarPositions[i].Position;
                m_AllCars[i].Transform.Rotation = CarPositions[i].Rotation;
            }
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "CarPositions less loaded cars count: CarPositions: {0}, Loaded cars: {1}", CarPositions.Count, m_AllCars.Count));
        }
    }
}
