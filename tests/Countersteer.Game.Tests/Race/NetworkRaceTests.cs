/*
 * Runs network races in one process: the game's own client (Ana) and a bare client (Ben) share a
 * room on an in-memory service that is ticked with the frames of the race runtime. The constructor
 * gets both into the room, and LoadAndSpawnTheOtherCar then loads the track and has Ben create his
 * car, which appears in the game as a copy. Tests call Release before they work with finishes, and
 * move cars by hand with DriveOverTheLine. Ben acts through events, properties and streamed
 * states, and the checks read the race controller, the copies and the static game state. Nothing
 * advances unless the host is stepped, so each network effect needs frames before it can be
 * checked.
 */
using System.Numerics;
using System.Reflection;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Game.Content;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Vehicles;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// GameController, NetworkAccess, RaceLaunchParams and the settings are static, so tests that use
/// them share a collection, which xunit does not run in parallel with itself.
/// </summary>
[Collection("Game statics")]
public sealed class NetworkRaceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// service is started in it.
    /// </summary>
    private readonly RaceFixture _race = new();
    private readonly InMemoryService _service;
    private readonly ServiceClient _other;

    /// <summary>
    /// The order matters: a client must be ready before it enters a room, and the room must exist
    /// before Ben joins. Ana creates it and so is player 1, and Ben is player 2; grid slots and
    /// label colours depend on these numbers.
    /// </summary>
    public NetworkRaceTests()
    {
        _service = InMemoryService.Start(_race.Runtime, "Ana");
        _other = _service.AddOther("Ben");
        var me = NetworkAccess.Client!;
        Assert.True(_race.Host.RunUntil(() => me.IsReady && _other.IsReady, 100));
        me.CreateRoom("R", new RoomOptions { MaxPlayers = 4 });
        Assert.True(_race.Host.RunUntil(() => me.InRoom, 100));
        _other.JoinRoom("R");
        Assert.True(_race.Host.RunUntil(() => _other.InRoom && me.Room!.PlayerCount == 2, 100));
        // Ben has no game behind him to load a track, so he claims to be loaded here; otherwise
        // the scene loader would wait for him until its timeout.
        _other.SetLocalProperties(PropertyTable.Of(C.IsLoaded, true));
        RaceFixture.LaunchSingleRace();
        // Set after the single-race launch, so that the track and car chosen there are run as a
        // network race.
        RaceLaunchParams.IsMultiplayer = true;
    }

    /// <summary>
    /// The client and its connector are held statically, so they have to be let go before the next
    /// test installs its own.
    /// </summary>
    public void Dispose() => NetworkAccess.Shutdown();

    // With a body, the other player's car is built with a chassis body as a racing car is.
    private void LoadAndSpawnTheOtherCar(bool withBody = false)
    {
        // Registered before anything is spawned, as the copy is built from whatever template
        // stands under this name when Ben's object arrives.
        if (withBody) _race.Runtime.Resources.Register("Car02Vehicle", () => RaceFixture.CarTemplate("Car02Vehicle", withBody: true));
        _race.Load();
        // Waits for the own car first, so that the second car counted below can only be Ben's.
        Assert.True(_race.Host.RunUntil(() => GameController.AllCars.Count == 1, 60));
        // The bare client builds no scene object of its own; the creation travels through the
        // service and the game makes the copy from it.
        _other.CreateObject("Car02Vehicle", new Vector3(64f, 0.5f, -12f), Quaternion.Identity);
        Assert.True(_race.Host.RunUntil(() => GameController.AllCars.Count == 2, 60));
    }

    // Runs until the cars are released (the host names the moment on the service's clock, a little ahead).
    private void Release() => Assert.True(_race.Host.RunUntil(() => GameController.RaceIsStarted, 600), "the cars were never released");

    // Drives a car (these have no physics) round the circular track from its grid slot until it has covered
    // every lap; a copy's stream is kept fresh on the way, as if its owner's states kept coming.
    private void DriveOverTheLine(Vehicle car)
    {
        var progress = car.GetComponent<RaceProgress>()!;
        // Null for the player's own car, which has no incoming stream to keep fresh.
        var copy = _race.Controller.MultiplayerCars.FirstOrDefault(c => c.Car == car && !c.IsMine);
        // Takes up the circle at the car's present bearing: from (64, -12) that is about -0.19
        // rad, and the first step brings it to about 0.01 rad, near (60, 0.7).
        var angle = Maths.Atan2(car.Transform.Position.Z, car.Transform.Position.X);
        // A lap takes 32 steps of nearly 12 m each, so 400 steps allow 12.5 laps; the limit keeps
        // a car whose laps are not counted from looping for ever.
        for (var i = 0; i < 400 && !progress.ReachedLine; i++)
        {
            angle += Maths.Tau / 32f;
            car.Transform.Position = new Vector3(Maths.Cos(angle), 0f, Maths.Sin(angle)) * 60f;
            // A copy with a stalled stream may have a finish claim granted before it gets to the
            // line, which would hide what the callers want to test.
            if (copy is not null) copy.LastSyncTime = _race.Runtime.Time.Now;
            _race.Host.Step();
        }
        Assert.True(progress.ReachedLine);
    }

    // Distance from the reported place (metres along x), and how far the copy moves towards it in 0.1 s.
    [Theory]
    [InlineData(1.5f, 0.2f, 0.1)] // slow rate: 0.1 s × 2
    [InlineData(1.999f, 0.2f, 0.1)]
    [InlineData(2f, 0.6f, 0.1)] // exactly 2 m is already the fast rate: 0.1 s × 6
    [InlineData(3f, 0.6f, 0.1)]
    [InlineData(5f, 1f, 0.1)] // exactly 5 m jumps
    [InlineData(6f, 1f, 0.1)]
    [InlineData(1.5f, 1f, 0.8)] // nothing heard for 0.8 s: 0.8 × 2 is clamped to 1, so no overshoot
    [InlineData(3f, 1f, 0.5)] // the fast rate clamps too
    public void ACopyCatchesUpByTheSyncRules(float distance, float share, double since)
    {
        // The body is required: SyncRigidbody sets velocities as well as the place, and both are
        // checked below.
        LoadAndSpawnTheOtherCar(withBody: true);
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        var body = copy.RB!;
        Assert.True(body.IsSimulated);
        var start = copy.Transform.Position;
        // Backdating the last state stands for the time since it was heard, without stepping
        // frames that would move the copy.
        copy.LastSyncTime = _race.Runtime.Time.Now - since;
        var target = start + new Vector3(distance, 0f, 0f);
        var turned = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.5f);
        body.AngularVelocity = new Vector3(0.4f, -2f, -0.3f); // rolling and pitching over a kerb
        copy.SyncRigidbody(target, turned, new Vector3(3f, 0f, 0f), 0.7f);
        // The share is the elapsed time times the rate, at most 1: at 3 m and 0.1 s it is 0.6, so
        // the copy moves 1.8 m.
        Assert.Equal(start.X + distance * share, copy.Transform.Position.X, 3);
        // With a smaller share the rotation is still on its way to the target, so the exact value
        // is compared just for the full one.
        if (share == 1f) Assert.Equal(turned, copy.Transform.Rotation);
        // The stream steers the yaw and the motion; the body's own roll and pitch spin carry on.
        Assert.Equal(new Vector3(3f, 0f, 0f), body.Velocity);
        // Of the spin set above, y goes from -2 to the streamed 0.7, while x and z keep their
        // values.
        Assert.Equal(new Vector3(0.4f, 0.7f, -0.3f), body.AngularVelocity);
    }

    [Fact]
    public void ACopyTakesOnlyFiniteTotalsAndShowsItsOwnersName()
    {
        LoadAndSpawnTheOtherCar();
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        var stats = _race.Controller.AllCarsStatistics.Single(s => s.PlayerName == "Ben");
        // Not a number comes first, when there is no good total yet, and infinity later, when
        // there is one to lose. The finite total between them shows that a refused value does not
        // block the next.
        copy.UpdateTotalScore(float.NaN);
        copy.UpdateTotalScore(1234f);
        Assert.Equal(1234f, stats.TotalScore);
        copy.UpdateTotalScore(float.PositiveInfinity);
        Assert.Equal(1234f, stats.TotalScore);

        // The label carries the owner's name in the second player's colour, hidden until Tab.
        var label = copy.NickNameText!;
        Assert.False(label.ActiveSelf);
        Assert.Equal("Ben", label.GetComponent<Countersteer.Engine.UI.WorldLabel>()!.Text);
        // Colours are picked by player number less one, so player 2 has index 1.
        Assert.Equal(SettingsAccess.MultiplayerSettings.NickNameColors[1], label.GetComponent<Countersteer.Engine.UI.WorldLabel>()!.Color);
    }

    [Fact]
    public void OneTabPressShowsEveryNameLabelAndTheNextHidesThem()
    {
        LoadAndSpawnTheOtherCar();
        var labels = _race.Controller.MultiplayerCars.Select(c => c.NickNameText!).ToList();
        // The own car has a label too, so both cars are covered by the key.
        Assert.Equal(2, labels.Count);
        Assert.All(labels, l => Assert.False(l.ActiveSelf));

        _race.Host.Tap(Key.Tab);
        Assert.All(labels, l => Assert.True(l.ActiveSelf));
        _race.Host.Step(5); // holding nothing changes nothing
        Assert.All(labels, l => Assert.True(l.ActiveSelf));
        _race.Host.Tap(Key.Tab);
        Assert.All(labels, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void WithAiForDebugTheOwnCarDrivesItselfAndStreamsTheAisInputs()
    {
        // The setting has no public setter, hence the reflection. It is changed before the load
        // because the cars are fitted with their drivers when they spawn.
        typeof(MultiplayerSettings).GetField("m_EnableAiForDebug", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(SettingsAccess.MultiplayerSettings, true);
        LoadAndSpawnTheOtherCar();
        var own = _race.Controller.MultiplayerCars.Single(c => c.IsMine);
        var ai = own.GetComponent<AiDriver>();
        Assert.NotNull(ai);
        Assert.Same(ai, own.ControlSource);
        // The keyboard input must be off, or two sources would write the controls of the same car.
        Assert.False(own.GetComponent<PlayerInput>()!.Enabled);
        // The copy of the other player's car gets neither.
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        Assert.Null(copy.GetComponent<AiDriver>());
        Assert.Null(copy.ControlSource);
    }

    [Fact]
    public void RemotePlayersMayCreateOneCarEachAndNothingElse()
    {
        // Registered so that the name can be resolved: the refusal then has to come from the
        // object not being a car, not from an unknown name.
        _race.Runtime.Resources.Register("Popup", () => new SceneObject("Popup"));
        LoadAndSpawnTheOtherCar();
        // Ben already owns a car, so this one, although a valid car template, is over his limit of
        // one.
        _other.CreateObject("Car03Vehicle", new Vector3(70f, 0.5f, -12f), Quaternion.Identity);
        _other.CreateObject("Popup", Vector3.Zero, Quaternion.Identity);
        // Gives both requests time to cross the service; checking at once would pass even if they
        // were accepted later.
        _race.Host.Step(20);

        Assert.Equal(2, GameController.AllCars.Count);
        Assert.Null(_race.Runtime.FindByName("Popup"));
        Assert.Contains(_race.Warnings, w => w.Contains("second car", StringComparison.Ordinal));
        Assert.Contains(_race.Warnings, w => w.Contains("'Popup'", StringComparison.Ordinal) && w.Contains("not a car", StringComparison.Ordinal));
    }

    // What the other player's machine streams for its car, and whether the copy takes it.
    public static TheoryData<string, bool> Streams => new()
    {
        { "whole", true },
        { "short", false }, // the position only
        { "nan position", false },
        { "infinite velocity", false },
        { "zero rotation", false },
    };

    /// <summary>
    /// Each case sends the same stream for half a second with at most one thing wrong, so a dropped
    /// state can be put down to that one fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void ACopyDropsShortOrNonFiniteStates(string kind, bool taken)
    {
        LoadAndSpawnTheOtherCar(withBody: true);
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        copy.CompensateLatency = false; // as before the clock is known: the state is taken as it came
        // Beyond the 5 m limit the copy jumps instead of easing, so a state that is taken shows
        // clearly in its position.
        var target = copy.Transform.Position + new Vector3(10f, 0f, 0f); // far enough to jump
        var netObject = _other.Objects.Values.Single(o => o.IsMine);
        netObject.Streamer = new FixedState(kind, target);
        var seen = new TakenStates(copy);
        // The wrapper takes the copy's place as receiver and passes each state on, which lets it
        // look at the copy between a state's arrival and the next frame.
        copy.NetView!.NetObject!.Streamer = seen;
        _race.Host.RunSeconds(0.5f);

        // Works both ways: the good stream may not lose a single state, and a bad one must have at
        // least one counted as dropped.
        Assert.Equal(taken, copy.DroppedStates == 0);
        if (taken)
        {
            // The rotation came twice too long and is taken normalised, the state that jumps the copy too (the
            // later ones only ease it): a longer one would throw the body off its place when it takes it.
            Assert.True(seen.States > 3);
            // The worst error over the taken states is checked, because the final rotation alone
            // would hide one bad frame that was later eased out.
            Assert.InRange(seen.WorstRotationError, 0f, 1e-4f);
            Assert.Equal(1f, copy.Transform.Rotation.Length(), 4);
            Assert.Equal(target.X, copy.Transform.Position.X, 1);
            // Steering, throttle and handbrake reach the copy's car in their own places.
            Assert.Equal(FixedState.Turn.Y, copy.Transform.Rotation.Y, 3);
            Assert.Equal(0.3f, copy.Car!.Horizontal, 2);
            Assert.Equal(0.8f, copy.Car.Vertical, 2);
            Assert.True(copy.Car.Brake);
        }
        else Assert.True(float.IsFinite(copy.Transform.Position.X) && Math.Abs(copy.Transform.Position.X - target.X) > 5f);
        // Holds for good and bad streams alike: no input may leave the copy with a rotation that
        // is not finite.
        Assert.True(float.IsFinite(copy.Transform.Rotation.W));
    }

    // Hands each received state to the copy and looks at the copy's rotation the moment it has taken it.
    private sealed class TakenStates(MultiplayerCarController copy) : IStateStreamer
    {
        public int States { get; private set; }

        public float WorstRotationError { get; private set; }

        /// <summary>
        /// The copy is cast because the streaming methods are called through the interface.
        /// </summary>
        public void WriteState(StateWriter writer) => ((IStateStreamer)copy).WriteState(writer);

        public void ReadState(StateReader reader)
        {
            // ReadState returns nothing, so a refusal is recognised by the dropped count having
            // gone up during the call; such a state left the rotation alone and is not measured.
            var dropped = copy.DroppedStates;
            ((IStateStreamer)copy).ReadState(reader);
            if (copy.DroppedStates != dropped) return;
            States++;
            WorstRotationError = Math.Max(WorstRotationError, Math.Abs(copy.Transform.Rotation.Length() - 1f));
        }
    }

    [Fact]
    public void TheLoaderStopsWaitingForAPlayerWhoNeverLoadsAndSaysSo()
    {
        // Takes back the claim made in the constructor, and the steps below let the change reach
        // the game before loading starts.
        _other.SetLocalProperties(PropertyTable.Of(C.IsLoaded, false));
        _race.Runtime.Scenes.Register("StandInUi", scene => scene.CreateObject("StandInUi"));
        _race.Host.Step(5);
        SceneLoader.LoadScene(RaceFixture.TrackScene, "StandInUi");

        // The waiting text must show first, which proves that the loader held the race for Ben
        // instead of skipping the check.
        Assert.True(_race.Host.RunUntil(() => _race.Runtime.FindComponent<LoadingScreen>()?.StatusText?.Text == "Wait other players...", 120));
        Assert.False(SceneLoader.IsLoaded);
        Assert.True(_race.Host.RunUntil(() => _race.Runtime.FindComponent<LoadingScreen>()?.StatusText?.Text == SceneLoader.TimeoutText, 60 * 40),
            "the loader never gave up");
        // The wording is spelled out here because the wait above compares with the constant and
        // would pass whatever it said.
        Assert.Equal("Some players did not load the race.\nStarting without them...", SceneLoader.TimeoutText);
        Assert.Contains(_race.Warnings, w => w.Contains("did not load", StringComparison.Ordinal) && w.EndsWith("Ben", StringComparison.Ordinal));
        // After giving up, the loader has to go on and finish the load without the missing player.
        Assert.True(_race.Host.RunUntil(() => SceneLoader.IsLoaded, 60 * 10));
    }

    /// <summary>
    /// Sends the same state each time, spoiled in the way its kind names. The values must be
    /// written in the order the copy reads them: position, rotation, velocity, one float, steering,
    /// throttle, handbrake.
    /// </summary>
    private sealed class FixedState(string kind, Vector3 position) : IStateStreamer
    {
        /// <summary>
        /// A turn of 0.6 rad about the vertical axis, so its Y part is sin(0.3), about 0.296.
        /// </summary>
        public static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.6f);

        public void WriteState(StateWriter writer)
        {
            var pos = kind == "nan position" ? new Vector3(float.NaN, 0f, 0f) : position;
            writer.WriteVector3(pos);
            // Stops after the position, so the reader runs out of data at the rotation.
            if (kind == "short") return;
            // The default quaternion has length 0 and cannot be normalised. The good one is sent
            // at length 2, which is the same turn once normalised.
            writer.WriteQuaternion(kind == "zero rotation" ? default : Quaternion.Multiply(Turn, 2f));
            writer.WriteVector3(kind == "infinite velocity" ? new Vector3(float.PositiveInfinity, 0f, 0f) : Vector3.Zero);
            writer.WriteFloat(0f);
            writer.WriteFloat(0.3f); // steering
            writer.WriteFloat(0.8f); // throttle
            writer.WriteBool(true); // handbrake
        }

        /// <summary>
        /// Empty because this streamer sits on the owner's side, where it just sends.
        /// </summary>
        public void ReadState(StateReader reader)
        {
        }
    }

    [Fact]
    public void TheLocalCarSpawnsAtTheSlotOfItsPlayerNumberAfterPublishingLoaded()
    {
        LoadAndSpawnTheOtherCar();
        var me = NetworkAccess.Client!;
        Assert.True(me.LocalPlayer.Properties.TryGet<bool>(C.IsLoaded, out var loaded) && loaded);
        // The ready flag must be present and false, so a flag that was never published fails the
        // check as well.
        Assert.True(me.LocalPlayer.Properties.TryGet<bool>(C.IsReady, out var ready) && !ready);
        var own = GameController.PlayerCar!;
        // Player numbers start at 1 and the slots at 0, so player 1 stands in slot 0.
        Assert.Equal(_race.Controller.CarPositions[me.LocalPlayer.Number - 1].Position, own.Transform.Position);
        Assert.Equal(2, _race.Controller.MultiplayerCars.Count);
        // Sorted, because the order in which the two cars enter the statistics does not matter
        // here.
        Assert.Equal(new[] { "Ana", "Ben" }, _race.Controller.AllCarsStatistics.Select(s => s.PlayerName).Order());
        Assert.False(_race.Controller.AllCarsStatistics.Single(s => s.PlayerName == "Ben").IsLocalCar);

        // Leaving is for network races only: launched as a single race, the room is kept.
        RaceLaunchParams.IsMultiplayer = false;
        GameController.LeaveRoom();
        // The steps give a wrongly sent leave request time to take effect before the room is
        // checked.
        _race.Host.Step(5);
        Assert.True(me.InRoom);
        RaceLaunchParams.IsMultiplayer = true;
        GameController.LeaveRoom();
        Assert.True(_race.Host.RunUntil(() => !me.InRoom, 60));
    }

    [Fact]
    public void AnotherPlayersFinishStartsTheCountdownAndTheRaceEndsWhenItRunsOut()
    {
        LoadAndSpawnTheOtherCar();
        Release();
        var finishedCallbacks = 0;
        // Counts the own car's finishes: running out of time must finish it exactly once, even
        // though its finish event also comes back from the service.
        GameController.PlayerCar!.GetComponent<RaceProgress>()!.OnFinishRaceAction += () => finishedCallbacks++;

        var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;
        DriveOverTheLine(othersCar);
        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf); // a copy at the line waits for its owner's word
        // Sent to all receivers and reliably, as a finish must not get lost on the way.
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true); // a second event restarts nothing
        _race.Host.Step(3);
        var text = _race.Controller.EndGameTimerText!;
        Assert.True(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        Assert.Equal("The first player finished.\nThe game will end in 20 seconds", text.Text);
        Assert.True(othersCar.GetComponent<RaceProgress>()!.IsFinished);

        // Ten seconds of frames take the text from 20 to 10, which also shows that the second
        // finish event did not set the countdown back.
        _race.Host.RunSeconds(10f);
        Assert.Equal("The first player finished.\nThe game will end in 10 seconds", text.Text);
        Assert.False(GameController.RaceIsEnded);

        _race.Host.RunSeconds(10f);
        Assert.Equal("The first player finished.\nThe game will end in 0 seconds", text.Text);
        // The race is still on while 0 is displayed, as that last second is counted too.
        Assert.False(GameController.RaceIsEnded);

        _race.Host.RunSeconds(1.2f); // the loop ends a second after 0, the own finish event comes back
        Assert.True(GameController.RaceIsEnded);
        Assert.Equal(1, finishedCallbacks);
        Assert.True(GameController.PlayerCar!.GetComponent<RaceProgress>()!.IsFinished);
        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a player who left holds nothing up, nor does the copy of his car on the result screen
    public void TheRaceEndsAsSoonAsEveryCarFinishedAndTheResultScreenFillsAndPays(bool otherLeaves)
    {
        LoadAndSpawnTheOtherCar();
        // Added on top of the running track, since replacing the scene would remove the cars and
        // the controller under test.
        _race.Runtime.Scenes.LoadNow(DriftRegimeUIScene.Name, SceneLoadMode.Additive);
        _race.Host.Step();
        // The screen may still be switched off before the race ends, so inactive objects are
        // searched too.
        var screen = _race.Runtime.FindComponent<DriftEndGameStatisticsUI>(includeInactive: true)!;
        // Starting from nothing makes the balance at the end equal to the prize alone.
        ProfileStore.Money = 0;
        Release();
        _race.Controller.PlayerCarStatistics!.SetTotalScore(12500f);
        var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;
        // A player who is about to leave stays short of the line, so that his leaving is the sole
        // reason the race can end.
        if (!otherLeaves) DriveOverTheLine(othersCar);
        DriveOverTheLine(GameController.PlayerCar!); // our car crosses the line and sends its own finish
        _race.Host.Step(3);
        Assert.True(GameController.PlayerCar!.GetComponent<RaceProgress>()!.IsFinished);
        // Our car has finished but Ben's has not, so the race has to wait.
        Assert.False(GameController.RaceIsEnded);
        _race.Host.RunSeconds(4f);
        if (otherLeaves)
        {
            _other.LeaveRoom();
            // Leaving the room destroys the copy, and from then on its car no longer counts among
            // those still racing.
            Assert.True(_race.Host.RunUntil(() => !othersCar.IsAlive, 30));
        }
        else
        {
            _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        }
        _race.Host.RunSeconds(1.1f); // the countdown looks once a second
        Assert.True(GameController.RaceIsEnded);
        // About 5 of the 20 seconds have gone, so the number has two digits starting with 1. The
        // race thus ended early and not because the time ran out.
        Assert.StartsWith("The first player finished.\nThe game will end in 1", _race.Controller.EndGameTimerText!.Text);

        // The result screen notices the end of the race in its own frame, one step later.
        _race.Host.Step();
        Assert.True(screen.IsFilled);
        Assert.False(screen.WaitingText!.ActiveSelf);
        Assert.Equal("+$100", screen.MoneyCaptionText!.Text);
        Assert.Equal(100, ProfileStore.Money);
    }

    [Fact]
    public void WhenTheHostingCopyExitsTheRaceSaysTheServiceShutDown()
    {
        LoadAndSpawnTheOtherCar();
        Release();
        // An orderly stop, unlike a severed link: the player gets a message and not the
        // reconnecting banner.
        _service.Stop();
        Assert.True(_race.Host.RunUntil(() => _race.Runtime.FindComponent<Countersteer.Game.Menus.MessageBox>() is not null, 30));
        var box = _race.Runtime.FindComponent<Countersteer.Game.Menus.MessageBox>()!;
        Assert.Equal("The multiplayer service has shut down: the game or server that hosted it has stopped.", box.MessageText!.Text);
        Assert.Equal("Close", box.CancelButtonText!.Text);
    }

    [Fact]
    public void ACopyWhoseOwnerWentSilentHoldsStillMarkedUntilItsStatesComeBackAndOurOwnDropShowsReconnecting()
    {
        LoadAndSpawnTheOtherCar(withBody: true);
        Release();
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        // The copy is given speed first, so that the zero velocity checked later comes from
        // holding it.
        copy.RB!.Velocity = new Vector3(0f, 0f, 12f);

        // Ben's link drops: the service keeps his seat and tells us he is away.
        _service.Network.CutOff.Add("10.1.0.2");
        // Ben was the first client added, so AddOther gave him the address ending in 0 + 2, the
        // one cut off above.
        _service.OtherTransports["Ben"].Sever();
        Assert.True(_race.Host.RunUntil(() => copy.OwnerAway, 30), "the copy never heard its owner went away");
        // A kinematic body is not moved by forces, so gravity and bumps cannot push the held copy
        // away.
        Assert.True(copy.RB!.Kinematic);
        Assert.Equal(Vector3.Zero, copy.RB.Velocity);
        var held = copy.Transform.Position;
        _race.Host.Step(30);
        Assert.Equal(held, copy.Transform.Position);
        var mark = copy.AwayMark!;
        Assert.True(mark.ActiveSelf);
        Assert.Equal("Ben: reconnecting\u2026", mark.GetComponent<Countersteer.Engine.UI.WorldLabel>()!.Text);
        // An absent owner keeps his car in the race; it is not treated like one who left.
        Assert.True(_race.Controller.MultiplayerCars.Contains(copy) && copy.IsAlive);

        // Back: he takes his seat again, his car streams on, and the copy drives and loses its mark.
        _service.Network.CutOff.Clear();
        Assert.True(_race.Host.RunUntil(() => _other.IsReady, 200), "Ben never took his seat back");
        var ben = _other.Objects.Values.Single(o => o.IsMine);
        // The target is 1 m away, under the 2 m limit, so the copy eases towards it instead of
        // jumping.
        ben.Streamer = new FixedState("whole", held + new Vector3(1f, 0f, 0f));
        Assert.True(_race.Host.RunUntil(() => !copy.OwnerAway, 60), "the copy stayed held");
        // The body must be handed back to the physics, or the streamed velocity would not move it.
        Assert.False(copy.RB.Kinematic);
        Assert.False(mark.ActiveSelf);

        // Our own link drops: a banner over the race, no message, and the race goes on.
        Assert.False(_race.Controller.ReconnectingHolder!.ActiveSelf);
        _service.Network.CutOff.Add("10.1.0.1");
        _service.OwnTransport!.Sever();
        Assert.True(_race.Host.RunUntil(() => _race.Controller.ReconnectingHolder.ActiveSelf, 30), "no Reconnecting banner");
        // A dropped link can still recover, so there must be no message box of the kind a service
        // shutdown shows.
        Assert.Null(_race.Runtime.FindComponent<Countersteer.Game.Menus.MessageBox>());
        _service.Network.CutOff.Clear();
        Assert.True(_race.Host.RunUntil(() => !_race.Controller.ReconnectingHolder.ActiveSelf, 200), "the banner stayed");
        Assert.True(NetworkAccess.Client!.IsReady);
        Assert.Null(_race.Runtime.FindComponent<Countersteer.Game.Menus.MessageBox>());
    }

    [Fact]
    public void AFinishFromAPlayerWithNoCarInTheRaceChangesNothing()
    {
        // Cy joins the room and reports himself loaded before the track is loaded, so the loader
        // does not wait for him, but he never creates a car.
        var third = _service.AddOther("Cy");
        Assert.True(_race.Host.RunUntil(() => third.IsReady, 100));
        third.JoinRoom("R");
        Assert.True(_race.Host.RunUntil(() => third.InRoom && NetworkAccess.Client!.Room!.PlayerCount == 3, 100));
        third.SetLocalProperties(PropertyTable.Of(C.IsLoaded, true));
        LoadAndSpawnTheOtherCar();
        Release();

        // The event is a valid one from a member of the room; the lack of a car to finish is what
        // must make it count for nothing.
        third.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _race.Host.Step(3);

        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        Assert.All(_race.Controller.MultiplayerCars, c => Assert.False(c.Car!.GetComponent<RaceProgress>()!.IsFinished));
    }

    [Fact]
    public void AFinishForACarShortOfTheLineIsHeldAndThenRefused()
    {
        var warnings = new List<string>();
        // Collects warnings from here on, so the exact refusal text can be looked up below.
        _race.Runtime.Log.AddSink(e =>
        {
            if (e.Level == Countersteer.Engine.Diagnostics.LogLevel.Warning) warnings.Add(e.Text);
        });
        LoadAndSpawnTheOtherCar();
        Release();
        var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;

        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        // The claim is held for FinishClaimSeconds in case the copy is merely behind; the extra
        // half second makes sure the refusal has happened.
        _race.Host.RunSeconds(_race.Controller.FinishClaimSeconds + 0.5f);

        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        Assert.All(_race.Controller.MultiplayerCars, c => Assert.False(c.Car!.GetComponent<RaceProgress>()!.IsFinished));
        Assert.Contains("Refused a finish from 'Ben': that car has not reached the finish line", warnings);

        // A claim that comes ahead of its car's stream counts once the copy gets there.
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _race.Host.Step(3);
        // The new claim is being held again, so the countdown must not start before the copy is at
        // the line.
        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        DriveOverTheLine(othersCar);
        _race.Host.Step();
        Assert.True(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        Assert.True(othersCar.GetComponent<RaceProgress>()!.IsFinished);
    }

    [Fact]
    public void ARefusedClaimCountsOnceTheCopyReachesTheLineAndTheRaceThenEnds()
    {
        LoadAndSpawnTheOtherCar();
        Release();
        var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;

        // Refused once, never sent again: the copy reaching the line later still counts it.
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        // Waits until the hold is over, so that what follows works on a refused claim and not on
        // one still pending.
        _race.Host.RunSeconds(_race.Controller.FinishClaimSeconds + 0.5f);
        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        DriveOverTheLine(othersCar);
        _race.Host.Step();
        Assert.True(othersCar.GetComponent<RaceProgress>()!.IsFinished);
        Assert.True(_race.Controller.EndGameTimerHolder!.ActiveSelf);

        // The countdown's own length, a last second shown as 0, and 0.2 s to spare. Our car never
        // drives here, so it is the countdown that ends the race.
        _race.Host.RunSeconds(SettingsAccess.MultiplayerSettings.SecondsToEndGame + 1.2f);
        Assert.True(GameController.RaceIsEnded);
        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
    }

    [Fact]
    public void ARefusedClaimCountsWhenTheCountdownRunsOutAndTheRaceEndsThenWithoutWaitingForWord()
    {
        LoadAndSpawnTheOtherCar();
        Release();
        var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _race.Host.RunSeconds(_race.Controller.FinishClaimSeconds + 0.5f);

        // Our car finishes and starts the countdown; the other copy never gets to the line, and the link
        // goes quiet, so our own finish at the countdown's end never comes back either.
        DriveOverTheLine(GameController.PlayerCar!);
        _race.Host.Step(3);
        Assert.True(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        // Our own finish starts the countdown but must not finish the other car, whose claim was
        // refused.
        Assert.False(othersCar.GetComponent<RaceProgress>()!.IsFinished);
        _race.Host.RunSeconds(SettingsAccess.MultiplayerSettings.SecondsToEndGame + 1.2f);
        Assert.True(GameController.RaceIsEnded);
        // This copy never reached the line: the claim its owner made is enough once the time is
        // up.
        Assert.True(othersCar.GetComponent<RaceProgress>()!.IsFinished);
    }

    [Fact]
    public void AClaimForACopyWhoseStreamStalledOnItsLastLapCountsAtOnce()
    {
        LoadAndSpawnTheOtherCar();
        Release();
        var other = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        var progress = other.Car!.GetComponent<RaceProgress>()!;
        // Read from the positioning system, so the test follows the lap count the race was set up
        // with.
        var laps = _race.Controller.PositioningSystem!.LapsCount;

        // Half way round its last lap, and no state since (these test copies stream nothing).
        var car = other.Car!;
        var angle = Maths.Atan2(car.Transform.Position.Z, car.Transform.Position.X);
        // Like DriveOverTheLine, but it stops with one lap to go and does not refresh the stream
        // time, since the stall is what is tested.
        for (var i = 0; i < 400 && progress.CompletedLaps < laps - 1; i++)
        {
            angle += Maths.Tau / 32f;
            car.Transform.Position = new Vector3(Maths.Cos(angle), 0f, Maths.Sin(angle)) * 60f;
            _race.Host.Step();
        }
        Assert.Equal(laps - 1, progress.CompletedLaps);
        // Checked so that the finish below can come from nothing but the claim and the stalled
        // stream.
        Assert.False(progress.ReachedLine);

        other.LastSyncTime = _race.Runtime.Time.Now; // a fresh stream: the claim waits
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _race.Host.Step(3);
        Assert.False(progress.IsFinished);
        // Waits just past the stall limit without any new state. The copy does not move, so the
        // passing time alone settles the claim.
        _race.Host.RunSeconds(_race.Controller.StalledStreamSeconds + 0.2f); // then it stalls
        Assert.True(progress.IsFinished);
        Assert.True(_race.Controller.EndGameTimerHolder!.ActiveSelf);
    }

    [Fact]
    public void TheCarsGoAtTheReleaseTheHostNamedOnTheServicesClockAndTheRaceClockStartsThere()
    {
        var me = NetworkAccess.Client!;
        // A release time left from the last race is not this one's.
        me.SetRoomProperties(PropertyTable.Of(C.ReleaseAt, new[] { 1, 0 }));
        LoadAndSpawnTheOtherCar();
        var stats = _race.Controller.PlayerCarStatistics!;
        var display = _race.Controller.CountdownObject!.GetComponent<CountdownDisplay>()!;
        // Looks for more than 1 second, to skip the leftover and wait for the time this race's
        // host names.
        Assert.True(_race.Host.RunUntil(() => me.Room!.Properties.TryGet<int[]>(C.ReleaseAt, out var t) && t[0] > 1, 600));
        // Puts the pair together again: { 12, 500000 } becomes 12.5 seconds.
        var named = me.Room!.Properties.TryGet<int[]>(C.ReleaseAt, out var t) ? t[0] + t[1] / 1e6 : 0;
        // The time left must cover the whole countdown; the lead and 0.1 s for the frames in
        // between are the most that may come on top.
        Assert.InRange(named - me.ServiceNow, _race.Controller.CountdownTime, _race.Controller.CountdownTime + _race.Controller.ReleaseLead + 0.1);

        Assert.True(_race.Host.RunUntil(() => _race.Controller.CountdownObject!.ActiveSelf, 600));
        // The display may come up to 0.05 s late but not early, or the countdown would reach its
        // end before the release.
        Assert.InRange(named - me.ServiceNow, _race.Controller.CountdownTime - 0.05, _race.Controller.CountdownTime);
        _race.Host.Step();
        Assert.Equal("3", display.Text!.Text);
        Release();
        // The lower bound of 0 means no car may go ahead of the named moment; the upper one allows
        // for the length of a frame.
        Assert.InRange(me.ServiceNow - named, 0, 0.05);
        Assert.InRange(stats.RaceTime, 0f, 0.05f);
        _race.Host.RunSeconds(1f);
        // A second later the race clock shows about 1, so it runs at the normal rate from the
        // release.
        Assert.InRange(stats.RaceTime, 0.9f, 1.1f);
    }

    [Fact]
    public void AColourIndexPastTheCarsColoursAndAPlayerNumberPastTheLabelColoursWrap()
    {
        var preset = SettingsAccess.GameSettings.Cars.First(c => c.CarPrefab?.Name == "Car02Vehicle");
        var paints = preset.AvailibleColors.Count;
        // One more than the number of paints wraps to index 1: with 5 paints, 6 % 5 = 1. Sent
        // before the spawn, as the copy is painted from its owner's properties.
        _other.SetLocalProperties(PropertyTable.Of(C.CarName, preset.CarCaption, C.CarColorIndex, paints + 1));
        var field = typeof(MultiplayerSettings).GetField("m_NickNameColors", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var kept = (List<Countersteer.Engine.Color>)field.GetValue(SettingsAccess.MultiplayerSettings)!;
        // A list with a single colour makes player 2's index run past the end: (2 - 1) % 1 = 0.
        var one = new List<Countersteer.Engine.Color> { kept[2] };
        field.SetValue(SettingsAccess.MultiplayerSettings, one);
        try
        {
            LoadAndSpawnTheOtherCar();
            var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
            Assert.Same(preset.AvailibleColors[1], copy.Car!.Color);
            // Ben is player 2 and there is one label colour: his label takes it.
            Assert.Equal(one[0], copy.NickNameText!.GetComponent<Countersteer.Engine.UI.WorldLabel>()!.Color);
        }
        finally
        {
            // The settings are shared with the tests that follow, so the list is put back even
            // when a check fails.
            field.SetValue(SettingsAccess.MultiplayerSettings, kept);
        }
    }
}
