using System.Numerics;
using System.Text.Json.Nodes;
using Countersteer.Engine;
using Countersteer.Game.Menus;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// Plays the network flow by itself through the game's own screens: opens the lobby, joins the first
/// listed room or creates one, picks a car, gets ready, lets the AI drive the race, goes back to the
/// room and does it again until it has raced <see cref="RacesToRun"/> times. It notes what it saw
/// (its own and the other cars' places, the finish order, the totals, messages) for the run's report.
/// Lives across scene loads.
/// </summary>
public sealed class NetworkBot : Component, IServiceListener
{
    private const double StepPause = 0.8;
    private const double SampleEvery = 0.25;

    /// <summary>Races to run before the bot is done.</summary>
    public int RacesToRun = 1;

    /// <summary>The bot gets ready only once the room holds this many players.</summary>
    public int PlayersToStart = 1;

    /// <summary>Seconds the service may stay out of reach (its node gone, the link down) before the bot gives up.</summary>
    public double ServiceLostSeconds = 15;

    /// <summary>Longest wait, in seconds, before the bot creates a room when none with space is listed.</summary>
    public double CreateWaitSeconds = 3;

    /// <summary>Seconds on a clock every copy on the machine shares (set by the executable); game time without one.</summary>
    public Func<double>? SharedClock;

    [NotCloned] private readonly List<JsonObject> _samples = new();
    [NotCloned] private readonly List<string> _finishOrder = new();
    [NotCloned] private readonly List<string> _messages = new();
    [NotCloned] private readonly HashSet<MessageBox> _seenBoxes = new();
    [NotCloned] private JsonObject? _totals;
    [NotCloned] private ServiceClient? _listeningTo;
    [NotCloned] private double _nextAction;
    [NotCloned] private double _nextSample;
    [NotCloned] private double _resultSince = -1;
    [NotCloned] private bool _pickedCar;
    [NotCloned] private bool _raceStartLogged;
    [NotCloned] private int _lapsLogged;
    [NotCloned] private bool _inRace;
    [NotCloned] private bool _roomHiddenInRace = true;
    [NotCloned] private string _endText = "";
    [NotCloned] private bool _backPending;
    [NotCloned] private bool _helpedBack;
    [NotCloned] private double _releasedAt = -1;
    [NotCloned] private double _unreachableSince = -1;
    [NotCloned] private double _createAt = -1;
    [NotCloned] private Random? _random;
    [NotCloned] private bool _wasReady;
    [NotCloned] private string _lostCause = "";
    [NotCloned] private double _clockAtRelease = -1;
    [NotCloned] private readonly HashSet<string> _awaySeen = new();
    [NotCloned] private bool _bannerSeen;

    /// <summary>Times the link dropped in a room and the client set about taking its seat back.</summary>
    public int Interrupted { get; private set; }

    /// <summary>Times the seat was taken back (after a dropped link, or from the main menu after a restart).</summary>
    public int Rejoined { get; private set; }

    /// <summary>The bot went back into its race through the main menu's "Rejoin race" (its game had been restarted).</summary>
    public bool RejoinedFromMenu { get; private set; }

    /// <summary>Races finished and left for the room.</summary>
    public int RacesFinished { get; private set; }

    /// <summary>Times the bot was back on the room screen after a race.</summary>
    public int BackInRoom { get; private set; }

    /// <summary>Times the room screen came back after a race without the bot opening the lobby itself.</summary>
    public int RoomReopened { get; private set; }

    /// <summary>The bot raced its races and is back in the room.</summary>
    public bool Done { get; private set; }

    /// <summary>The service went away and did not come back within <see cref="ServiceLostSeconds"/>: the bot gives up.</summary>
    public bool ServiceLost { get; private set; }

    protected override void OnFrame()
    {
        Listen();
        NoteMessages();
        WatchTheService();
        if (ServiceLost) return;
        var controller = GameController.Instance;
        if (controller is { IsAlive: true } && RaceLaunchParams.IsMultiplayer) InRace(controller);
        else InMenu();
    }

    /// <summary>
    /// Unsubscribes from the client that was actually subscribed to, which may no longer be the one
    /// NetworkAccess returns.
    /// </summary>
    protected override void OnDestroying() => _listeningTo?.RemoveListener(this);

    void IServiceListener.OnDisconnected(Countersteer.Net.DisconnectCause cause, string? reason) => _lostCause = cause.ToString();

    void IServiceListener.OnConnectionInterrupted(Countersteer.Net.DisconnectCause cause)
    {
        Interrupted++;
        Log.Info($"Bot: link dropped ({cause}), reconnecting");
    }

    void IServiceListener.OnRejoined()
    {
        Rejoined++;
        Log.Info("Bot: rejoined");
    }

    void IServiceListener.OnPlayerAway(RoomPlayer player)
    {
        _awaySeen.Add(player.NickName);
        Log.Info($"Bot: {player.NickName} is away");
    }

    void IServiceListener.OnPlayerBack(RoomPlayer player) => Log.Info($"Bot: {player.NickName} is back");

    // A bot left without its service would wait for ever: once it has been out of reach too long, it says so and stops.
    private void WatchTheService()
    {
        var client = NetworkAccess.Client;
        var now = Time.RealNow;
        // Taking the seat back is the client's own business, bounded by the service's grace period.
        if (client is { IsReady: true } or { IsRejoining: true })
        {
            _wasReady = true;
            _unreachableSince = -1;
            return;
        }
        if (!_wasReady || ServiceLost) return;
        if (_unreachableSince < 0) _unreachableSince = now;
        if (now - _unreachableSince < ServiceLostSeconds) return;
        ServiceLost = true;
        Log.Error($"Bot: the service went away ({(_lostCause.Length > 0 ? _lostCause : "no connection")}) and did not come back within {ServiceLostSeconds:0} s");
    }

    void IServiceListener.OnEvent(byte code, object? content, int sender)
    {
        // The sender is looked up in the current room, so a finish from a player no longer found
        // there is dropped.
        if (code != PE.FinishRace || NetworkAccess.Client?.Room?.GetPlayer(sender) is not { } player) return;
        if (!_finishOrder.Contains(player.NickName)) _finishOrder.Add(player.NickName);
    }

    /// <summary>What the bot saw, for the run's report.</summary>
    public JsonObject ToJson()
    {
        var client = NetworkAccess.Client;
        return new JsonObject
        {
            ["nick"] = client?.NickName ?? "",
            ["racesFinished"] = RacesFinished,
            ["backInRoom"] = BackInRoom,
            ["roomReopened"] = RoomReopened,
            ["done"] = Done,
            ["serviceLost"] = ServiceLost,
            ["interrupted"] = Interrupted,
            ["rejoined"] = Rejoined,
            ["rejoinedFromMenu"] = RejoinedFromMenu,
            ["reconnectingShown"] = _bannerSeen,
            ["awaySeen"] = new JsonArray(_awaySeen.Order(StringComparer.Ordinal).Select(n => (JsonNode?)n).ToArray()),
            ["roomHiddenInRace"] = _roomHiddenInRace && RacesFinished > 0,
            ["finishOrder"] = new JsonArray(_finishOrder.Select(n => (JsonNode?)n).ToArray()),
            ["totals"] = _totals?.DeepClone(),
            ["endText"] = _endText,
            ["release"] = Math.Round(_releasedAt, 4),
            ["raceClockAtRelease"] = Math.Round(_clockAtRelease, 3),
            ["messages"] = new JsonArray(_messages.Select(n => (JsonNode?)n).ToArray()),
            ["samples"] = new JsonArray(_samples.Select(s => (JsonNode?)s.DeepClone()).ToArray()),
        };
    }

    private void InMenu()
    {
        _inRace = false;
        var now = Time.RealNow;
        if (now < _nextAction) return;
        // A race this game was in before it was restarted comes first: the menu offers the way back into it.
        if (Runtime.FindComponent<RejoinRaceUI>(includeInactive: true) is { } rejoin)
        {
            if (rejoin.IsRejoining) return;
            if (ProfileStore.RejoinPass is not null)
            {
                // The card shows from the menu's next frame on.
                if (rejoin is { Card.ActiveInHierarchy: true, RejoinButton: { } button })
                {
                    RejoinedFromMenu = true;
                    Log.Info("Bot: rejoining the race from the main menu");
                    button.Press();
                    Pause(now, 2.0);
                }
                return;
            }
        }
        var lobby = Runtime.FindComponent<LobbyManager>(includeInactive: true);
        var client = NetworkAccess.Client;
        if (lobby is null) return;
        if (WindowsController.Instance?.CurrentWindow is SelectCarMenuUI cars)
        {
            PickCar(cars);
            Pause(now);
            return;
        }
        if (!lobby.SceneObject.ActiveSelf)
        {
            if (_backPending) _helpedBack = true;
            WindowsController.Instance?.OpenWindow(lobby);
            Pause(now);
            return;
        }
        client ??= NetworkAccess.Client;
        if (client is null || !client.IsReady) return;
        if (!client.InRoom)
        {
            _pickedCar = false;
            if (!client.InLobby || lobby.RoomListHolder is not { } list) return;
            // Join an open room with space first; create one only after a short wait of this bot's own, so bots
            // started together gather in the first room one of them makes.
            foreach (var row in list.RoomItems)
            {
                if (!row.SceneObject.ActiveInHierarchy || row.OnClickButton is null) continue;
                if (row.Room is { } listed && (!listed.IsOpen || listed.PlayerCount >= listed.MaxPlayers)) continue;
                _createAt = -1;
                row.OnClickButton.Press();
                Pause(now, 2.0);
                return;
            }
            if (_createAt < 0)
            {
                _random ??= new Random(StableSeed(client.NickName));
                _createAt = now + 0.5 + _random.NextDouble() * Math.Max(0, CreateWaitSeconds - 0.5);
                return;
            }
            if (now < _createAt) return;
            _createAt = -1;
            if (list.CreateRoomButton is { IsInteractable: true } create)
            {
                create.Press();
                Pause(now, 2.0);
            }
            return;
        }
        if (lobby.InRoomHolder is not { } room || !room.SceneObject.ActiveInHierarchy) return;
        var me = client.LocalPlayer;
        if (!me.Properties.ContainsKey(C.CarName)) return;
        if (RacesFinished >= RacesToRun)
        {
            if (!Done) Log.Info("Bot: done, back in the room");
            Done = true;
            return;
        }
        if (!_pickedCar && room.SelectCarButton is { } car)
        {
            car.Press();
            _pickedCar = true;
            Pause(now);
            return;
        }
        var ready = me.Properties.TryGet<bool>(C.IsReady, out var r) && r;
        if (!ready && client.Room!.PlayerCount >= PlayersToStart) room.ReadyButton?.Press();
        Pause(now, 2.0);
    }

    // The garage's car window: the first car on show that this profile may race, else back out.
    private void PickCar(SelectCarMenuUI cars)
    {
        // Bounds the search to one look per configured car: with 3 cars it checks the one on show
        // and two more, then backs out without a choice.
        for (var i = 0; i < SettingsAccess.GameSettings.Cars.Count; i++)
        {
            if (cars.SelectButton is { IsInteractable: true } select && cars.SelectedCar is { IsUnlocked: true })
            {
                select.Press();
                return;
            }
            cars.NextCar();
        }
        WindowsController.Instance?.OnBack(false);
    }

    private void InRace(GameController controller)
    {
        if (!_inRace)
        {
            _inRace = true;
            _raceStartLogged = false;
            _lapsLogged = 0;
            _resultSince = -1;
            _finishOrder.Clear();
            _samples.Clear();
            _releasedAt = -1;
            _clockAtRelease = -1;
            GameController.OnStartRaceAction += NoteRelease;
        }
        var now = Time.RealNow;
        if (GameController.RaceIsStarted && !GameController.RaceIsEnded)
        {
            if (!_raceStartLogged)
            {
                // The race clock in the first frame of the race, less the real time since the release.
                if (controller is DriftController { PlayerCarStatistics: { } own } && _releasedAt >= 0)
                    _clockAtRelease = own.RaceTime - (Now() - _releasedAt);
                Log.Info("Bot: race started");
                _raceStartLogged = true;
            }
            // Each lap of the bot's own car, so a watcher knows when the race is well under way.
            if (GameController.PlayerCar?.GetComponent<RaceProgress>() is { } progress && progress.CompletedLaps > _lapsLogged)
            {
                _lapsLogged = progress.CompletedLaps;
                Log.Info($"Bot: lap {_lapsLogged} done");
                if (_lapsLogged == (controller.PositioningSystem?.LapsCount ?? 0) - 1) Log.Info("Bot: last lap");
            }
            if (NetworkAccess.Client?.Room is { } room && (room.IsOpen || room.IsVisible)) _roomHiddenInRace = false;
            if (now >= _nextSample)
            {
                _nextSample = now + SampleEvery;
                Sample(controller);
            }
        }
        if (controller.EndGameTimerText is { } text && text.Text.Length > 0) _endText = text.Text;
        if (controller.ReconnectingHolder is { ActiveInHierarchy: true })
        {
            if (!_bannerSeen) Log.Info("Bot: the race shows Reconnecting");
            _bannerSeen = true;
        }
        if (!RaceSummary.ResultShown()) return;
        if (_resultSince < 0)
        {
            _resultSince = now;
            _totals = Totals(controller);
            Log.Info("Bot: race finished");
            return;
        }
        if (now - _resultSince < 2.0) return;
        RacesFinished++;
        _inRace = false;
        Pause(now, 1.0);
        _backPending = true;
        SceneLoader.LoadScene(SettingsAccess.GameSettings.MainMenuSceneName);
    }

    protected override void OnLateFrame()
    {
        if (!_backPending || Runtime.FindComponent<InRoomUI>() is not { SceneObject.ActiveInHierarchy: true }) return;
        _backPending = false;
        BackInRoom++;
        if (!_helpedBack) RoomReopened++;
        _helpedBack = false;
        Log.Info("Bot: back on the room screen");
    }

    private double Now() => SharedClock?.Invoke() ?? Time.RealNow;

    // When this copy released its cars, on the clock the bots share.
    private void NoteRelease() => _releasedAt = Now();

    private void Sample(GameController controller)
    {
        var copies = new JsonObject();
        // Stays null in the sample when no living car of the local player is found.
        JsonNode? own = null;
        foreach (var car in controller.MultiplayerCars)
        {
            if (!car.IsAlive || car.Car is not { IsAlive: true } vehicle) continue;
            var p = Position(vehicle.Transform.Position);
            if (car.IsMine) own = p;
            else copies[car.NickName] = p;
        }
        _samples.Add(new JsonObject
        {
            ["t"] = Math.Round(SharedClock?.Invoke() ?? Time.Now, 3),
            ["own"] = own,
            ["copies"] = copies,
        });
    }

    private static JsonObject Totals(GameController controller)
    {
        // Left empty for a race whose controller is not a DriftController.
        var totals = new JsonObject();
        if (controller is DriftController drift)
            foreach (var stats in drift.AllCarsStatistics) totals[stats.PlayerName] = Math.Round(stats.TotalScore, 1);
        return totals;
    }

    private static JsonArray Position(Vector3 p) => new(Math.Round(p.X, 2), Math.Round(p.Y, 2), Math.Round(p.Z, 2));

    private void NoteMessages()
    {
        foreach (var box in Runtime.FindComponents<MessageBox>())
        {
            // Remembers box instances, not texts: one box is noted once, with the text it had when
            // first seen, while two boxes with equal text give two entries.
            if (!_seenBoxes.Add(box)) continue;
            var text = box.MessageText?.Text ?? "";
            _messages.Add(text);
            Log.Info($"Bot: message \"{text}\"");
        }
    }

    private void Listen()
    {
        var client = NetworkAccess.Client;
        // Subscribes once per client; when the client is replaced, the old subscription is removed
        // before the new one is added, so events come from one client at a time.
        if (client is null || client == _listeningTo) return;
        _listeningTo?.RemoveListener(this);
        client.AddListener(this);
        _listeningTo = client;
    }

    // The same for a nick on every run, different between bots (string hashes change from run to run).
    private static int StableSeed(string text)
    {
        var hash = 17;
        foreach (var c in text) hash = unchecked(hash * 31 + c);
        return hash;
    }

    private void Pause(double now, double seconds = StepPause) => _nextAction = now + seconds;
}
