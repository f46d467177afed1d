using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests;

/// <summary>A player whose link drops keeps its seat for the grace period and takes it back with its ticket.</summary>
public sealed class RejoinTests
{
    private static ServiceOptions Grace(double seconds) => new() { SeatGrace = seconds };

    // Three players in a room, C's car streaming to the others; C's link is then cut both ways (C's client hears
    // <paramref name="clientSees"/>).
    private static (Rig Rig, Player A, Player B, Player C, NetObject Car) CutMidRace(double grace = 20, DisconnectCause clientSees = DisconnectCause.ServerTimeout)
    {
        var rig = new Rig(Grace(grace));
        var (a, b, c) = (rig.Connect("A"), rig.Connect("B"), rig.Connect("C"));

        // From the lobby, as the game comes: its room lists count among the messages a rejoin carries on from.
        foreach (var p in rig.Players)
            p.Client.JoinLobby();
        rig.FlushLobby();
        rig.Room("side", rig.Connect("D"));
        rig.FlushLobby();
        Assert.Contains("room list side", c.Seen.Lines);
        rig.Room("race", a, b, c);
        var car = Rig.Spawn(c);
        car.Streamer = new CountedValue { Value = 1 };
        car.SetRemoteHandler("UpdateTotalScore", _ => { });
        rig.Advance(0.2);
        foreach (var p in new[] { a, b })
            p.Client.Objects[car.Id].Streamer = new CountedValue();
        rig.Advance(0.2);
        Assert.NotNull(c.Client.RejoinPass);
        foreach (var p in rig.Players)
            p.Seen.Clear();

        rig.Network.CutOff.Add(c.Transport.Address!);
        c.Transport.Sever(clientSees);
        rig.Settle();
        return (rig, a, b, c, car);
    }

    [Fact]
    public void ACutPlayerComesBackByItselfOnItsSeatAndHearsWhatItMissedInOrder()
    {
        var (rig, a, b, c, car) = CutMidRace();
        Assert.Equal(["away 3"], a.Seen.Lines);
        Assert.True(a.Client.Room!.GetPlayer(3)!.IsAway);
        Assert.True(c.Client.IsRejoining);
        Assert.Contains("interrupted ServerTimeout", c.Seen.Lines);
        Assert.True(c.Client.InRoom, "the room stays while the seat is taken back");
        Assert.Equal(1, rig.Core.Stats.SeatsHeld);

        // While C is away: the others raise an event, change a property and call C's car; C's game calls too.
        a.Client.RaiseEvent(1, "a finished", Receivers.All, reliable: true);
        b.Client.SetLocalProperties(PropertyTable.Of("ir", true));
        var scores = new List<string>();
        a.Client.Objects[car.Id].SetRemoteHandler("UpdateTotalScore", call => scores.Add($"A {call.Arguments[0]}"));
        car.CallRemote("UpdateTotalScore", Receivers.Others, 1234f);
        ((CountedValue)car.Streamer!).Value = 2;
        rig.Advance(8);
        Assert.True(c.Client.IsRejoining);
        Assert.Empty(scores);
        Assert.Equal(3, a.Client.Room!.PlayerCount);
        Assert.Empty(a.Seen.Destroyed);

        rig.Network.CutOff.Clear();
        rig.Advance(1);
        Assert.False(c.Client.IsRejoining);
        Assert.True(c.Client.IsReady);
        Assert.Equal(3, c.Number);
        var afterCut = c.Seen.Lines.SkipWhile(l => l != "rejoined").ToArray();
        Assert.Equal(["rejoined", "event 1 from 1", "player props 2 ir"], afterCut.Where(l => !l.StartsWith("room list", StringComparison.Ordinal)));
        Assert.Equal(["A 1234"], scores);
        Assert.Contains("back 3", a.Seen.Lines);
        Assert.False(a.Client.Room!.GetPlayer(3)!.IsAway);
        Assert.Equal(0, rig.Core.Stats.SeatsHeld);

        // The car streams again, and the stream comes to C again.
        var bCar = Rig.Spawn(b);
        bCar.Streamer = new CountedValue { Value = 7 };
        rig.Advance(0.3);
        c.Client.Objects[bCar.Id].Streamer = new CountedValue();
        rig.Advance(0.3);
        Assert.Equal(2, ((CountedValue)a.Client.Objects[car.Id].Streamer!).Value);
        Assert.Equal(7, ((CountedValue)c.Client.Objects[bCar.Id].Streamer!).Value);

        // A second drop comes back the same way, with the ticket the rejoin brought.
        Assert.NotNull(c.Client.RejoinPass);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DisconnectCause.ServerClosed)] // the service timed it out first, in a stall of its game, and forgot it
    [InlineData(DisconnectCause.HostUnreachable)]
    public void ADropTheClientHearsOfOtherwiseIsTakenBackTooButAGoodbyeIsNot(DisconnectCause cause)
    {
        var (rig, _, _, c, _) = CutMidRace(clientSees: cause);
        Assert.Contains($"interrupted {cause}", c.Seen.Lines);
        rig.Network.CutOff.Clear();
        rig.Advance(1);
        Assert.True(c.Client.IsReady);
        Assert.Contains("rejoined", c.Seen.Lines);

        // Asked to go (kicked by the host here), it goes.
        var host = rig.Players[0];
        host.Client.KickPlayer(host.Client.Room!.GetPlayer(3)!);
        rig.Settle();
        Assert.Equal(DisconnectCause.RemovedByHost, c.Seen.Disconnected);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
    }

    [Fact]
    public void PastTheGraceThePlayerLeavesAsAnyLostConnectionAndItsGameIsToldSo()
    {
        var (rig, a, _, c, car) = CutMidRace(grace: 20);
        rig.Advance(19.5, step: 0.25);
        Assert.DoesNotContain("left 3", a.Seen.Lines);
        Assert.True(a.Client.Objects.ContainsKey(car.Id), "the car stays while the seat is kept");
        Assert.True(c.Client.IsRejoining);
        rig.Advance(1, step: 0.25);
        Assert.Contains("left 3", a.Seen.Lines);
        Assert.Contains("object destroyed Car", a.Seen.Lines);
        Assert.Equal(2, a.Client.Room!.PlayerCount);
        Assert.Equal(DisconnectCause.ServerTimeout, c.Seen.Disconnected);
        Assert.False(c.Client.InRoom);
        Assert.Equal(0, rig.Core.Stats.SeatsHeld);

        // The link back now finds no seat: the client stays out, as it was told.
        rig.Network.CutOff.Clear();
        rig.Advance(1);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
    }

    [Fact]
    public void AGameRestartedDuringTheRaceTakesItsSeatAndCarBackFromItsStoredPass()
    {
        var rig = new Rig(Grace(20));
        var (a, c) = (rig.Connect("A"), rig.Connect("C"));
        rig.Room("race", a, c);
        c.Client.SetLocalProperties(PropertyTable.Of("cn", "Car2"));
        var car = Rig.Spawn(c);
        rig.Advance(0.2);
        var pass = c.Client.RejoinPass!;
        Assert.Equal(pass, c.Seen.Passes[^1]);
        var stored = RejoinPass.Parse(pass.Room, pass.NickName, pass.Ticket, "", 1, pass.GraceSeconds)!;

        // The old game is gone without a word; before the service has even noticed, the new one comes back.
        rig.Players.Remove(c);
        var seen = new Recorder();
        var again = new ServiceClient(new ClientSettings { Clock = () => rig.Now, GameVersion = "1.0" });
        again.AddListener(seen);
        Assert.True(again.Rejoin(stored, rig.Network.CreateClient("10.9.0.77")));
        rig.Players.Add(new Player(again, seen, c.Transport));
        rig.Settle();
        Assert.True(again.IsReady, string.Join("; ", seen.Lines) + " / " + string.Join("; ", rig.Log));
        Assert.Equal(["rejoined", "joined room", "object created Car"], seen.Lines.Take(3));
        Assert.Equal(2, again.LocalPlayer.Number);
        Assert.Equal("Car2", again.LocalPlayer.Properties["cn"]);
        var mine = again.Objects[car.Id];
        Assert.True(mine.IsMine);
        Assert.Equal(2, again.Room!.PlayerCount);
        Assert.DoesNotContain("left 2", a.Seen.Lines);

        // It owns the car as before: it streams it, and a new object of its own takes a fresh id.
        mine.Streamer = new CountedValue { Value = 5 };
        rig.Advance(0.2);
        a.Client.Objects[car.Id].Streamer = new CountedValue();
        rig.Advance(0.2);
        Assert.Equal(5, ((CountedValue)a.Client.Objects[car.Id].Streamer!).Value);
        Assert.NotEqual(car.Id, again.CreateObject("Flag", default, System.Numerics.Quaternion.Identity)!.Id);
        rig.Settle();
        Assert.DoesNotContain(rig.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    public static TheoryData<string> Refusals => new() { "forged", "another nick", "another room", "reused", "expired", "old protocol" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ATicketThatIsNotThisSeatsNowIsRefusedAndTheSeatStaysAsItWas(string which)
    {
        var (rig, a, _, c, _) = CutMidRace(grace: 20);
        var pass = c.Client.RejoinPass!;
        var ticket = Convert.FromHexString(pass.Ticket);
        var (nick, room, protocol) = ("C", "race", ProtocolInfo.Version);
        switch (which)
        {
            case "forged":
                ticket = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
                break;
            case "another nick":
                nick = "Mallory";
                break;
            case "another room":
                room = "elsewhere";
                break;
            case "reused":
                rig.Network.CutOff.Clear();
                rig.Advance(1);
                Assert.True(c.Client.IsReady);
                Assert.NotEqual(pass.Ticket, c.Client.RejoinPass!.Ticket);
                break;
            case "expired":
                c.Client.Disconnect();
                rig.Advance(21, step: 0.5);
                break;
            case "old protocol":
                protocol = 2;
                break;
        }

        var raw = new RawConnection(rig.Network.CreateClient("10.9.0.99"));
        rig.Raws.Add(raw);
        raw.Send(Messages.Rejoin(nick, room, ticket, protocol: protocol));
        rig.Settle();
        Assert.Equal(which == "old protocol" ? DisconnectCause.IncompatibleProtocol : DisconnectCause.RejoinRefused, raw.Closed);
        Assert.False(string.IsNullOrEmpty(raw.Reason));
        Assert.DoesNotContain(raw.Received, m => m[0] == (byte)MessageKind.Rejoined);
        var expected = which == "expired" ? 2 : 3;
        Assert.Equal(expected, a.Client.Room!.PlayerCount);
        if (which != "expired" && which != "reused")
        {
            // The seat still waits for its own player, who gets it.
            Assert.Equal(1, rig.Core.Stats.SeatsHeld);
            rig.Network.CutOff.Clear();
            rig.Advance(1);
            Assert.True(c.Client.IsReady, string.Join("; ", c.Seen.Lines));
        }
    }
}
