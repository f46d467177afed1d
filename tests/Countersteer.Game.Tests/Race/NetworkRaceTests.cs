using System.Numerics;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Tests.Race;

[Collection("Game statics")]
public sealed class NetworkRaceTests : IDisposable
{
    private readonly RaceFixture _race = new();
    private readonly InMemoryService _service;
    private readonly ServiceClient _other;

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
        _other.SetLocalProperties(PropertyTable.Of(C.IsLoaded, true));
        RaceFixture.LaunchSingleRace();
        RaceLaunchParams.IsMultiplayer = true;
    }

    public void Dispose() => NetworkAccess.Shutdown();

    private void LoadAndSpawnTheOtherCar()
    {
        _race.Load();
        Assert.True(_race.Host.RunUntil(() => GameController.AllCars.Count == 1, 60));
        _other.CreateObject("Car02Vehicle", new Vector3(64f, 0.5f, -12f), Quaternion.Identity);
        Assert.True(_race.Host.RunUntil(() => GameController.AllCars.Count == 2, 60));
    }

    // Distance from the reported place (metres along x), and how far the copy moves towards it in 0.1 s.
    [Theory]
    [InlineData(1.5f, 0.2f)] // slow rate: 0.1 s × 2
    [InlineData(1.999f, 0.2f)]
    [InlineData(2f, 0.6f)] // exactly 2 m is already the fast rate: 0.1 s × 6
    [InlineData(3f, 0.6f)]
    [InlineData(5f, 1f)] // exactly 5 m jumps
    [InlineData(6f, 1f)]
    public void ACopyCatchesUpByTheSyncRules(float distance, float share)
    {
        LoadAndSpawnTheOtherCar();
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        var start = copy.Transform.Position;
        copy.LastSyncTime = _race.Runtime.Time.Now - 0.1;
        var target = start + new Vector3(distance, 0f, 0f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        copy.SyncRigidbody(target, turned, new Vector3(3f, 0f, 0f), 0.7f);
        Assert.Equal(start.X + distance * share, copy.Transform.Position.X, 3);
        if (share == 1f) Assert.Equal(turned, copy.Transform.Rotation);
    }

    [Fact]
    public void ACopyTakesOnlyFiniteTotalsAndShowsItsOwnersName()
    {
        LoadAndSpawnTheOtherCar();
        var copy = _race.Controller.MultiplayerCars.Single(c => !c.IsMine);
        var stats = _race.Controller.AllCarsStatistics.Single(s => s.PlayerName == "Ben");
        copy.UpdateTotalScore(float.NaN);
        copy.UpdateTotalScore(1234f);
        Assert.Equal(1234f, stats.TotalScore);
        copy.UpdateTotalScore(float.PositiveInfinity);
        Assert.Equal(1234f, stats.TotalScore);

        // The label carries the owner's name in the second player's colour, hidden until Tab.
        var label = copy.NickNameText!;
        Assert.False(label.ActiveSelf);
        Assert.Equal("Ben", label.GetComponent<Countersteer.Engine.UI.WorldLabel>()!.Text);
        Assert.Equal(SettingsAccess.MultiplayerSettings.NickNameColors[1], label.GetComponent<Countersteer.Engine.UI.WorldLabel>()!.Color);
    }

    [Fact]
    public void TheLocalCarSpawnsAtTheSlotOfItsPlayerNumberAfterPublishingLoaded()
    {
        LoadAndSpawnTheOtherCar();
        var me = NetworkAccess.Client!;
        Assert.True(me.LocalPlayer.Properties.TryGet<bool>(C.IsLoaded, out var loaded) && loaded);
        Assert.True(me.LocalPlayer.Properties.TryGet<bool>(C.IsReady, out var ready) && !ready);
        var own = GameController.PlayerCar!;
        Assert.Equal(_race.Controller.CarPositions[me.LocalPlayer.Number - 1].Position, own.Transform.Position);
        Assert.Equal(2, _race.Controller.MultiplayerCars.Count);
        Assert.Equal(new[] { "Ana", "Ben" }, _race.Controller.AllCarsStatistics.Select(s => s.PlayerName).Order());
        Assert.False(_race.Controller.AllCarsStatistics.Single(s => s.PlayerName == "Ben").IsLocalCar);

        // Leaving is for network races only: launched as a single race, the room is kept.
        RaceLaunchParams.IsMultiplayer = false;
        GameController.LeaveRoom();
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
        _race.Host.RunSeconds(3.1f);
        Assert.True(GameController.RaceIsStarted);
        var finishedCallbacks = 0;
        GameController.PlayerCar!.GetComponent<RaceProgress>()!.OnFinishRaceAction += () => finishedCallbacks++;

        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true); // a second event restarts nothing
        _race.Host.Step(3);
        var text = _race.Controller.EndGameTimerText!;
        Assert.True(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        Assert.Equal("The first player finished.\nThe game will end in 20 seconds", text.Text);
        var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;
        Assert.True(othersCar.GetComponent<RaceProgress>()!.IsFinished);

        _race.Host.RunSeconds(10f);
        Assert.Equal("The first player finished.\nThe game will end in 10 seconds", text.Text);
        Assert.False(GameController.RaceIsEnded);

        _race.Host.RunSeconds(10f);
        Assert.Equal("The first player finished.\nThe game will end in 0 seconds", text.Text);
        Assert.False(GameController.RaceIsEnded);

        _race.Host.RunSeconds(1.2f); // the loop ends a second after 0, the own finish event comes back
        Assert.True(GameController.RaceIsEnded);
        Assert.Equal(1, finishedCallbacks);
        Assert.True(GameController.PlayerCar!.GetComponent<RaceProgress>()!.IsFinished);
        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a player who left holds nothing up
    public void TheRaceEndsAsSoonAsEveryCarFinished(bool otherLeaves)
    {
        LoadAndSpawnTheOtherCar();
        _race.Host.RunSeconds(3.1f);
        GameController.SendFinishEvent(); // our car crossed the line
        _race.Host.Step(3);
        Assert.True(GameController.PlayerCar!.GetComponent<RaceProgress>()!.IsFinished);
        Assert.False(GameController.RaceIsEnded);
        _race.Host.RunSeconds(4f);
        if (otherLeaves)
        {
            var othersCar = _race.Controller.MultiplayerCars.Single(c => !c.IsMine).Car!;
            _other.LeaveRoom();
            Assert.True(_race.Host.RunUntil(() => !othersCar.IsAlive, 30));
        }
        else
        {
            _other.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        }
        _race.Host.RunSeconds(1.1f); // the countdown looks once a second
        Assert.True(GameController.RaceIsEnded);
        Assert.StartsWith("The first player finished.\nThe game will end in 1", _race.Controller.EndGameTimerText!.Text);
    }

    [Fact]
    public void AFinishFromAPlayerWithNoCarInTheRaceChangesNothing()
    {
        var third = _service.AddOther("Cy");
        Assert.True(_race.Host.RunUntil(() => third.IsReady, 100));
        third.JoinRoom("R");
        Assert.True(_race.Host.RunUntil(() => third.InRoom && NetworkAccess.Client!.Room!.PlayerCount == 3, 100));
        third.SetLocalProperties(PropertyTable.Of(C.IsLoaded, true));
        LoadAndSpawnTheOtherCar();
        _race.Host.RunSeconds(3.1f);

        third.RaiseEvent(PE.FinishRace, null, Receivers.All, reliable: true);
        _race.Host.Step(3);

        Assert.False(_race.Controller.EndGameTimerHolder!.ActiveSelf);
        Assert.All(_race.Controller.MultiplayerCars, c => Assert.False(c.Car!.GetComponent<RaceProgress>()!.IsFinished));
    }
}
