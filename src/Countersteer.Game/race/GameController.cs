using System.Collections;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Routines;
using Countersteer.Engine.UI;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race.Replays;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Race;

/// <summary>
/// The race scene's controller: assembles the field, counts down and releases the cars, and ends the
/// race — at once in a single race, through the finish event and the end-of-race countdown in a
/// network race. It is the race's registry for everything else in the scene.
/// Things to be aware of: the race's state lives in one <see cref="RaceState"/>; the static properties,
/// the kit's view (<see cref="IRaceController"/>) and subclasses all go through it. The set-up mode
/// (single race, network race, debug start) is decided on creation from the race launch parameters,
/// and the start routine's first step runs inside creation.
/// </summary>
public class GameController : Component, IRaceController, IServiceListener
{
    public SceneObject? CountdownObject;
    public float CountdownTime = 3f;
    public float DellayCountdownShowHide = 1f;
    public List<Transform> CarPositions = new();
    internal RaceStandings? m_PositioningSystem;
    public string RegimeUISceneForDebugStart = "";
    public SceneObject? EndGameTimerHolder;
    public TextLabel? EndGameTimerText;
    public string EndGameTextPrefix = "The first player finished.\nThe game will end in {0} seconds";

    /// <summary>Shown over the race while the link to the service is down and the client takes its seat back.</summary>
    public SceneObject? ReconnectingHolder;

    /// <summary>Seconds a finish claim waits for its car's copy to reach the line before it is refused.</summary>
    public float FinishClaimSeconds = 5f;

    /// <summary>Seconds between the host naming the release and the countdown's first number, for the word to get round.</summary>
    public float ReleaseLead = 1f;

    /// <summary>Seconds a copy waits for the host's release time before it counts down on its own.</summary>
    public float ReleaseWaitSeconds = 5f;

    /// <summary>Seconds without a state after which a copy's stream counts as stalled.</summary>
    public float StalledStreamSeconds = 1f;

    // Claims not yet counted, held or refused: each is looked at again until its car's finish is known.
    [NotCloned] private readonly List<RaceProgress> _heldClaims = new();

    [NotCloned] private bool _releaseNamed;

    // Set when the end-of-race countdown has run out here: every car's finish is due then.
    private bool _timeIsUp;

    /// <summary>The race controller of the current race scene.</summary>
    public static GameController? Instance { get; private set; }

    /// <summary>Forgets the race controller, as a fresh start finds none (tests).</summary>
    public static void ForgetInstance() => Instance = null;

    [NotCloned] private readonly RaceState _state = new();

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

    /// <summary>This race's state.</summary>
    public RaceState State => _state;

    /// <summary>The local player's car (absent until a network car registered).</summary>
    public static Vehicle? PlayerCar => LiveState?.PlayerCar;

    /// <summary>Every car of the race, in grid order for a single race.</summary>
    public static IReadOnlyList<Vehicle> AllCars => LiveState?.AllCars ?? Array.Empty<Vehicle>();

    /// <summary>True from the moment the cars are released.</summary>
    public static bool RaceIsStarted => LiveState?.IsStarted ?? false;

    /// <summary>True once the end callback has run.</summary>
    public static bool RaceIsEnded => LiveState?.IsEnded ?? false;

    /// <summary>The start callback; setting it outside a race changes nothing.</summary>
    public static Action? OnStartRaceAction
    {
        get => LiveState?.OnStart;
        set
        {
            if (LiveState is { } state) state.OnStart = value;
        }
    }

    /// <summary>The end callback; setting it outside a race changes nothing.</summary>
    public static Action? OnEndRaceAction
    {
        get => LiveState?.OnEnd;
        set
        {
            if (LiveState is { } state) state.OnEnd = value;
        }
    }

    /// <summary>The game is paused: the time scale is about 0.</summary>
    public static bool InPause => KitContext.Runtime.Time.Scale < 1e-4f;

    // A destroyed controller (the last race's) reads as absent.
    private static RaceState? LiveState => Instance is { IsAlive: true } c ? c._state : null;

    // The kit sees the same state through its contract.
    bool IRaceController.RaceIsStarted => _state.IsStarted;
    bool IRaceController.RaceIsEnded => _state.IsEnded;
    Vehicle? IRaceController.PlayerCar => _state.PlayerCar;
    IReadOnlyList<Vehicle> IRaceController.AllCars => _state.AllCars;
    Action? IRaceController.OnStartRaceAction { get => _state.OnStart; set => _state.OnStart = value; }
    Action? IRaceController.OnEndRaceAction { get => _state.OnEnd; set => _state.OnEnd = value; }
    bool IRaceController.IsMultiplayerRace => RaceLaunchParams.IsMultiplayer;
    AiConfig? IRaceController.GetAiConfig => AiConfigOrNull;
    void IRaceController.SendFinishEvent() => SendFinishEvent();

    /// <summary>The AI tuning; only drift races have one.</summary>
    protected virtual AiConfig? AiConfigOrNull => null;

    /// <summary>Fits out an AI car of a single race before it is painted; drift races give it its driver.</summary>
    protected virtual void PrepareAiCar(Vehicle car)
    {
    }

    bool IRaceController.IsRemoteCar(Vehicle car)
    {
        // A network race played back: the other players' cars finish when the recording has them finish, as they did.
        if (RacePlayback.Current is { IsAlive: true } playback) return playback.IsCopy(car);
        if (!RaceLaunchParams.IsMultiplayer) return false;
        var view = car.GetComponent<NetworkView>();
        return view?.NetObject is not null && !view.IsMine;
    }

    protected override void OnCreated()
    {
        EndGameTimerHolder?.SetActive(false);
        ReconnectingHolder?.SetActive(false);
        if (!RaceLaunchParams.HasLoadingParams && RegimeUISceneForDebugStart.Length > 0)
            SceneLoader.LoadScene(RegimeUISceneForDebugStart, SceneLoadMode.Additive);
        Instance = this;
        RaceControl.Current = this;
        StartRoutine(StartRaceCoroutine());
        TakeSceneCars();

        if (ReplayLaunch.Current is { } replay) SetUpReplay(replay);
        else if (RaceLaunchParams.IsMultiplayer) SetUpNetworkRace();
        else if (!RaceLaunchParams.HasLoadingParams) SetUpDebugStart();
        else SetUpSingleRace();
        if (!ReplayLaunch.IsWatching && RaceLaunchParams.HasLoadingParams) StartRecording();
    }

    /// <summary>The car preset a car of the field was made from, or null.</summary>
    public CarPreset? PresetOf(Vehicle car)
    {
        if (_presets.TryGetValue(car, out var preset)) return preset;
        foreach (var p in SettingsAccess.GameSettings.Cars)
            if (p.CarPrefabName == car.SceneObject.Name) return p;
        return null;
    }

    /// <summary>When a car of the field was made among the others (0 first); <paramref name="fallback"/> for one this controller did not make.</summary>
    public int SpawnIndexOf(Vehicle car, int fallback)
    {
        var i = _spawned.IndexOf(car);
        return i >= 0 ? i : fallback;
    }

    /// <summary>Whether the countdown has run out (the cars are released then, or by a replay at its recorded step).</summary>
    public bool CountdownIsOver { get; private set; }

    /// <summary>Releases the cars now (a replay, at the step the recording released them).</summary>
    public void Release()
    {
        if (!_state.IsStarted) _state.Start();
    }

    [NotCloned] private readonly Dictionary<Vehicle, CarPreset> _presets = new();
    [NotCloned] private readonly List<Vehicle> _spawned = new();

    private void StartRecording()
    {
        var holder = SceneObject.Scene?.CreateObject("RaceRecorder") ?? Runtime.CreateObject("RaceRecorder");
        var recorder = holder.AddComponent<RaceRecorder>();
        holder.AddComponent<RaceRecorderTail>().Recorder = recorder;
    }

    /// <summary>A replay: its field as recorded, made in the same order, each car driven by the playback.</summary>
    private void SetUpReplay(Replay replay)
    {
        RemoveSceneCars();
        var made = new Vehicle[replay.Cars.Count];
        var order = Enumerable.Range(0, replay.Cars.Count).OrderBy(i => replay.Cars[i].SpawnIndex);
        foreach (var i in order)
        {
            var entry = replay.Cars[i];
            var preset = ReplayLaunch.FindCar(entry.CarAsset);
            if (preset?.CarPrefab is not { } template || Runtime.Instantiate(template).GetComponent<Vehicle>() is not { } car) return;
            car.GetComponent<PlayerInput>()?.Destroy();
            var colours = preset.AvailibleColors;
            if (entry.ColorIndex >= 0 && entry.ColorIndex < colours.Count) car.SetColor(colours[entry.ColorIndex]);
            _presets[car] = preset;
            made[i] = car;
        }
        foreach (var car in made) _state.Add(car);
        _state.PlayerCar = made[Math.Max(replay.PlayerIndex, 0)];
        _state.PlayerCar?.SceneObject.AddComponent<AudioListener>();
        PlaceFieldOnGrid();
        var holder = SceneObject.Scene?.CreateObject("RacePlayback") ?? Runtime.CreateObject("RacePlayback");
        var playback = holder.AddComponent<RacePlayback>();
        holder.AddComponent<RacePlaybackTail>().Playback = playback;
        playback.Begin(replay, made, ReplayLaunch.FromKeyframes);
    }

    protected override void OnActivated()
    {
        NetworkAccess.Client?.AddListener(this);
        KeepRejoinPass(NetworkAccess.Client?.RejoinPass);
    }

    protected override void OnDeactivated() => NetworkAccess.Client?.RemoveListener(this);

    protected override void OnDestroying()
    {
        if (RaceControl.Current == this) RaceControl.Current = null;
        // Left the race in the ordinary way: there is nothing to come back into.
        if (RaceLaunchParams.IsMultiplayer && !ReplayLaunch.IsWatching) ProfileStore.RejoinPass = null;
        RaceLaunchParams.IsRejoin = false;
    }

    /// <summary>Registers a networked car (local or another player's) when it first activates.</summary>
    public virtual void AddMultiplayerCar(MultiplayerCarController multiplayerController)
    {
        if (multiplayerController.Car is { } car) _state.Add(car);
        MultiplayerCars.Add(multiplayerController);
        if (multiplayerController.IsMine) _state.PlayerCar = multiplayerController.Car;
        PositioningSystem?.Add(multiplayerController.Car!);
    }

    /// <summary>Counts down and releases the cars.</summary>
    protected virtual IEnumerator StartRaceCoroutine()
    {
        CountdownObject?.SetActive(false);
        var client = RaceLaunchParams.IsMultiplayer ? NetworkAccess.Client : null;
        // A release time named before this race began is the last race's.
        var since = client?.ServiceNow ?? 0;
        client?.LocalPlayer.SetCustomProperties(C.IsLoaded, true, C.IsReady, false);
        // The count starts once the loading screen has faded, so its "3" is never under the screen.
        while (!SceneLoader.IsLoaded || !SceneLoader.IsScreenClear) yield return null;
        // A race this game comes back into after a restart is under way already: no countdown.
        if (client is not null && RaceLaunchParams.IsRejoin)
        {
            CountdownIsOver = true;
            _state.Start();
            yield break;
        }
        if (client is not null)
        {
            var waitUntil = Time.RealNow + ReleaseWaitSeconds;
            double release;
            while (!TryReleaseTime(client, since, out release) && Time.RealNow < waitUntil) yield return null;
            if (release > 0)
            {
                // Every copy counts down to the same moment on the service's clock.
                while (client.ServiceNow < release - CountdownTime) yield return null;
                ShowCountdown(() => release - client.ServiceNow);
                while (client.ServiceNow < release) yield return null;
                _state.Start();
                yield return new WaitSeconds(DellayCountdownShowHide);
                CountdownObject?.SetActive(false);
                yield break;
            }
            Log.Warning("No release time came from the host: counting down here");
        }
        ShowCountdown(null);
        yield return new WaitSeconds(CountdownTime);
        CountdownIsOver = true;
        // A replay releases the cars at the very step the recording did.
        if (ReplayLaunch.IsWatching)
            while (!_state.IsStarted) yield return null;
        if (!_state.IsStarted) _state.Start();
        yield return new WaitSeconds(DellayCountdownShowHide);
        CountdownObject?.SetActive(false);
    }

    private void ShowCountdown(Func<double>? secondsLeft)
    {
        if (CountdownObject?.GetComponent<CountdownDisplay>() is { } display) display.SecondsLeft = secondsLeft;
        CountdownObject?.SetActive(true);
    }

    /// <summary>
    /// The release time of this race on the service's clock, once there is one: the host names it (when its
    /// own loading screen is gone and it knows the service's clock), a little ahead so the word reaches everybody
    /// before the countdown's first number.
    /// </summary>
    private bool TryReleaseTime(ServiceClient client, double since, out double release)
    {
        release = 0;
        if (client.Room is not { } room || !client.KnowsServiceClock) return false;
        if (room.Properties.TryGet<int[]>(C.ReleaseAt, out var named) && named.Length == 2)
        {
            var at = named[0] + named[1] / 1e6;
            if (at > since)
            {
                release = at;
                return true;
            }
        }
        if (client.LocalPlayer.IsHost && !_releaseNamed)
        {
            _releaseNamed = true;
            var at = client.ServiceNow + ReleaseLead + CountdownTime;
            var whole = Math.Floor(at);
            client.SetRoomProperties(PropertyTable.Of(C.ReleaseAt, new[] { (int)whole, (int)((at - whole) * 1e6) }));
        }
        return false;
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

    void IServiceListener.OnDisconnected(DisconnectCause cause, string? reason)
    {
        ReconnectingHolder?.SetActive(false);
        OnDisconnected(cause);
    }

    // The link dropped: the race goes on here while the client takes its seat back; no message, a banner.
    void IServiceListener.OnConnectionInterrupted(DisconnectCause cause)
    {
        Log.Warning($"The link to the service dropped ({cause}); reconnecting");
        ReconnectingHolder?.SetActive(true);
    }

    // The pass back into this race is kept in the profile while it runs, for a game killed and started again.
    void IServiceListener.OnRejoinPassChanged(RejoinPass? pass) => KeepRejoinPass(pass);

    private void KeepRejoinPass(RejoinPass? pass)
    {
        if (!RaceLaunchParams.IsMultiplayer || ReplayLaunch.IsWatching) return;
        ProfileStore.RejoinPass = _state.IsEnded ? null : pass;
    }

    void IServiceListener.OnRejoined()
    {
        Log.Info("Back in the race after the link dropped");
        ReconnectingHolder?.SetActive(false);
    }

    void IServiceListener.OnPlayerAway(RoomPlayer player) => CarOf(player)?.SetOwnerAway(true);

    void IServiceListener.OnPlayerBack(RoomPlayer player) => CarOf(player)?.SetOwnerAway(false);

    private MultiplayerCarController? CarOf(RoomPlayer player)
    {
        foreach (var car in MultiplayerCars)
            if (car.IsAlive && car.NetView?.OwnerNumber == player.Number) return car;
        return null;
    }

    // The race's node went but the service carries on elsewhere: the main menu tells why and reopens the lobby.
    void IServiceListener.OnNodeLost(DisconnectCause cause, string? reason)
    {
        Log.Warning($"Lost the race's service node ({cause}); connecting to another");
        NetworkAccess.LostNodeCause = cause;
        SceneLoader.LoadScene(SettingsAccess.GameSettings.MainMenuSceneName);
    }

    /// <summary>
    /// The finish event: it speaks only for the sender's own car, and counts once this race knows that car
    /// finished (it finished here, its copy reached the line, its copy's stream stalled on the last lap,
    /// or the end-of-race countdown ran out). A claim that comes ahead of its car's stream is held; one whose
    /// car is still short of the line after <see cref="FinishClaimSeconds"/> is refused with a warning, yet
    /// it is looked at again whenever the copy moves on and when the countdown runs out, so a late copy still
    /// counts. The first finish that counts starts the end-of-race countdown.
    /// </summary>
    public void OnEvent(byte code, int sender)
    {
        if (code != PE.FinishRace) return;
        var players = NetworkAccess.Client?.Room?.Players;
        if (players is null || !players.TryGetValue(sender, out var player)) return;
        foreach (var car in MultiplayerCars)
        {
            if (!car.IsAlive || car.NetView?.Owner != player) continue;
            if (car.Car?.GetComponent<RaceProgress>() is not { } progress) return;
            if (FinishIsKnown(car, progress)) AcceptFinish(progress);
            else if (!_heldClaims.Contains(progress))
            {
                _heldClaims.Add(progress);
                StartRoutine(HoldFinishClaim(car, progress, NetLog.Escape(player.NickName)));
            }
            return;
        }
    }

    private bool FinishIsKnown(MultiplayerCarController car, RaceProgress progress) =>
        progress.IsFinished || progress.ReachedLine || _timeIsUp || StalledOnLastLap(car, progress);

    // The copy was on its last lap when its states stopped coming: its owner's word is all there will be.
    private bool StalledOnLastLap(MultiplayerCarController car, RaceProgress progress)
    {
        var laps = PositioningSystem?.LapsCount ?? RaceLaunchParams.LapsCount;
        return progress.CompletedLaps >= laps - 1 && Time.Now - car.LastSyncTime >= StalledStreamSeconds;
    }

    private void AcceptFinish(RaceProgress progress)
    {
        FinishTimerCoroutine ??= StartRoutine(StartFinishRaceTimer());
        progress.ForceFinish();
    }

    private IEnumerator HoldFinishClaim(MultiplayerCarController car, RaceProgress progress, string owner)
    {
        var refuseAt = Time.Now + FinishClaimSeconds;
        var refused = false;
        while (progress.IsAlive && car.IsAlive && !FinishIsKnown(car, progress))
        {
            if (!refused && Time.Now >= refuseAt)
            {
                refused = true;
                Log.Warning($"Refused a finish from '{owner}': that car has not reached the finish line");
            }
            yield return null;
        }
        _heldClaims.Remove(progress);
        if (progress.IsAlive && car.IsAlive)
        {
            if (refused) Log.Info($"Counted the finish from '{owner}' after all");
            AcceptFinish(progress);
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
        while (timer >= 0 && _state.AnyCarRunning())
        {
            if (EndGameTimerText is not null)
                EndGameTimerText.Text = string.Format(CultureInfo.InvariantCulture, EndGameTextPrefix, timer);
            timer--;
            yield return second;
        }
        _timeIsUp = true;
        var own = _state.PlayerCar?.GetComponent<RaceProgress>();
        if (own is { IsFinished: false })
        {
            own.OnFinishRaceAction?.Invoke();
            SendFinishEvent();
        }
        // Time is up for every car: the race ends here now, whatever word is still on its way (a stalled
        // or cut link must not keep it open). The own finish event still goes out for the others.
        foreach (var car in _state.AllCars)
            if (car.IsAlive && car.GetComponent<RaceProgress>() is { IsFinished: false } progress) progress.ForceFinish();
        while (_state.AnyCarRunning()) yield return null;
        EndGameTimerHolder?.SetActive(false);
        _state.End();
        KeepRejoinPass(null);
    }

    /// <summary>
    /// Takes every car already in the open scenes into the field (the one with player input as the
    /// player's), hides the grid markers and silences the cars' listeners.
    /// </summary>
    private void TakeSceneCars()
    {
        foreach (var car in Runtime.FindComponents<Vehicle>())
        {
            if (car.GetComponent<PlayerInput>() is not null)
            {
                if (_state.PlayerCar is null) _state.PlayerCar = car;
                else Log.Error("CarControllers with UserControl script count > 1");
            }
            _state.Add(car);
        }
        foreach (var slot in CarPositions) slot.SceneObject.SetActive(false);
        foreach (var car in _state.AllCars) car.GetComponent<AudioListener>()?.Destroy();
    }

    /// <summary>The scene was opened directly: its cars race where they stand.</summary>
    private void SetUpDebugStart()
    {
        if (_state.PlayerCar is { } player) player.SceneObject.AddComponent<AudioListener>();
        else Log.Error("[Debug Scene] PlayerCar not found ");
    }

    /// <summary>Every client spawns its own car once the scene has loaded; the cars register as they arrive.</summary>
    private void SetUpNetworkRace()
    {
        RemoveSceneCars();
        StartRoutine(InstantiateMultiplayerCar());
    }

    /// <summary>The chosen car and the AI cars, shuffled onto the grid.</summary>
    private void SetUpSingleRace()
    {
        RemoveSceneCars();
        SpawnPlayerCar();
        // Racing one's ghost is the player and the ghost alone.
        var rivals = GhostCar.RaceAlone ? 0 : RaceLaunchParams.AIsCount;
        for (var i = 0; i < rivals; i++) SpawnAiCar();
        ShuffleField();
        _state.PlayerCar?.SceneObject.AddComponent<AudioListener>();
        PlaceFieldOnGrid();
        GhostCar.SpawnFor(RaceLaunchParams.PlayerCar, RaceLaunchParams.LoadingTrack, force: GhostCar.RaceAlone);
    }

    private void RemoveSceneCars()
    {
        foreach (var car in _state.AllCars) Runtime.Destroy(car.SceneObject);
        _state.ClearField();
    }

    private void SpawnPlayerCar()
    {
        if (RaceLaunchParams.PlayerCar?.CarPrefab is not { } template) return;
        if (Runtime.Instantiate(template).GetComponent<Vehicle>() is not { } player) return;
        if (player.GetComponent<PlayerInput>() is null) player.SceneObject.AddComponent<PlayerInput>();
        player.SetColor(RaceLaunchParams.SelectedColor);
        _presets[player] = RaceLaunchParams.PlayerCar;
        _spawned.Add(player);
        _state.PlayerCar = player;
        _state.Add(player);
    }

    // Any car of the settings, repeats and the player's own included.
    private void SpawnAiCar()
    {
        var preset = SettingsAccess.GameSettings.Cars.RandomChoice();
        if (preset?.CarPrefab is not { } template) return;
        if (Runtime.Instantiate(template).GetComponent<Vehicle>() is not { } ai) return;
        PrepareAiCar(ai);
        ai.GetComponent<PlayerInput>()?.Destroy();
        // Never the player's car in the player's paint: the player must be told apart at a glance.
        ai.SetColor(AiPaint.Choose(preset, preset.GetRandomColor(), RaceLaunchParams.PlayerCar, RaceLaunchParams.SelectedColor));
        _presets[ai] = preset;
        _spawned.Add(ai);
        _state.Add(ai);
    }

    private void ShuffleField()
    {
        var random = KitContext.Random;
        var count = _state.AllCars.Count;
        for (var i = 0; i < count; i++) _state.Swap(i, random.Next(count));
    }

    private void PlaceFieldOnGrid()
    {
        var cars = _state.AllCars;
        if (CarPositions.Count < cars.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "CarPositions less loaded cars count: CarPositions: {0}, Loaded cars: {1}", CarPositions.Count, cars.Count));
            return;
        }
        for (var i = 0; i < cars.Count; i++)
        {
            cars[i].Transform.Position = CarPositions[i].Position;
            cars[i].Transform.Rotation = CarPositions[i].Rotation;
        }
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
            var number = client.LocalPlayer.Number;
            var index = StartGrid.SlotFor(number, room.Players.Keys, CarPositions.Count);
            if (index < 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "CarPositions less loaded cars count: CarPositions: {0}, Loaded cars: {1}", CarPositions.Count, room.Players.Count));
                index = (number - 1) % CarPositions.Count;
            }
            slot = CarPositions[index];
        }
        // Back in the race after a restart: the car this player already has in the room is made here again.
        if (RaceLaunchParams.IsRejoin && client is not null)
        {
            foreach (var netObject in client.Objects.Values)
            {
                if (!netObject.IsMine) continue;
                NetworkObjects.Adopt(netObject);
                yield break;
            }
            Log.Warning("Rejoined the race without a car of our own there: making one");
        }
        var templateName = RaceLaunchParams.PlayerCar?.CarPrefab?.Name;
        if (templateName is null) yield break;
        NetworkObjects.Instantiate(templateName, slot.Position, slot.Rotation);
    }
}
