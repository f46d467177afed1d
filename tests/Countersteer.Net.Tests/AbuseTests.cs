/*
 * Drives a service through a test rig with clients that send too much, stay silent, send junk or
 * pick awkward names, and checks the limits that answer them. A test typically sets tight
 * ServiceLimits, queues client actions, lets Settle or Advance carry the messages and the clock
 * forward, and then reads the core's Stats, the rig's log and the lines a player has seen. Client
 * actions show their effect after that pumping, so assertions have to follow it.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

/// <summary>What a hostile or careless client can do to the service's memory, admission and log.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// The value is plain ASCII, so its character count is also its size in UTF-8 bytes. The key
    /// comes on top of that.
    /// </summary>
    private static PropertyTable Blob(string key, int bytes) => PropertyTable.Of(key, new string('x', bytes));

    [Fact]
    public void StoredPropertiesAreBoundedByBytesPerPlayerAndByTheServiceBudget()
    {
        var limits = new ServiceLimits { MaxStoredBytesPerPlayer = 4096, MaxStoredBytesPerRoom = 4096, MemoryBudgetBytes = 15_000 };
        var rig = new Rig(new ServiceOptions { Limits = limits });

        // Two 2000-byte values fit one player's 4096 bytes; a third is over and closes the connection.
        var greedy = rig.Connect("G");
        greedy.Client.SetLocalProperties(Blob("a", 2000));
        // 2000 and 1800 bytes make 3800, which leaves at most 296 of the 4096, so the next
        // 2000-byte value cannot fit.
        greedy.Client.SetLocalProperties(Blob("b", 1800));
        rig.Settle();
        Assert.Null(greedy.Seen.Disconnected);
        greedy.Client.SetLocalProperties(Blob("c", 2000));
        rig.Settle();
        Assert.Equal(DisconnectCause.ProtocolViolation, greedy.Seen.Disconnected);
        Assert.Contains("the limit is 4096", greedy.Seen.DisconnectReason, StringComparison.Ordinal);
        // Closing the connection must give back what the player had stored, or the budget test
        // below would start with less room.
        Assert.Equal(0, rig.Core.Stats.StoredBytes);

        // Many players each within their own cap: the service refuses writes past its budget and stays under it.
        var players = Enumerable.Range(0, 12).Select(i => rig.Connect($"P{i}")).ToArray();
        // Twelve values of 1900 bytes are 22,800, well past the 15,000 budget. Seven make 13,300
        // and eight 15,200, so at most seven can be held and the range below expects the budget to
        // be nearly used up.
        foreach (var p in players)
            p.Client.SetLocalProperties(Blob("v", 1900));
        rig.Settle();
        Assert.InRange(rig.Core.Stats.StoredBytes, 12_000, 15_000);
        Assert.Contains(players, p => p.Seen.Lines.Contains("refused SetPlayerProperties OverBudget"));
        // Going over the service's budget costs a player the write and not the connection, unlike
        // going over the player's own cap above.
        Assert.All(players, p => Assert.Null(p.Seen.Disconnected));
        foreach (var p in players)
            p.Client.Disconnect();
        rig.Settle();
        Assert.Equal(0, rig.Core.Stats.StoredBytes);
    }

    [Fact]
    public void SilentConnectionsCannotKeepARealPlayerOutAndLeaveNoLogLines()
    {
        var rig = new Rig(new ServiceOptions { Limits = new ServiceLimits { MaxConnections = 200, MaxPendingConnections = 16 } });
        // 220 attempts exceed both limits, but these connections never say hello, so the pending
        // limit of 16 is the one that holds.
        for (var i = 0; i < 220; i++)
            rig.Raw(hello: false);
        Assert.Equal(16, rig.Core.Stats.Pending);

        // While the silent ones are fresh the player is told "busy" and asks again; once they have had
        // their moment to say hello, the oldest makes way.
        var player = rig.Add("Real");
        rig.Settle();
        Assert.False(player.Client.IsReady);
        rig.Advance(1, step: 0.05);
        Assert.True(player.Client.IsReady);
        Assert.Null(player.Seen.Disconnected);
        // Connections include the pending ones, so the difference counts those that have said
        // hello: the real player alone.
        Assert.Equal(1, rig.Core.Stats.Connections - rig.Core.Stats.Pending);
        player.Seen.Clear();

        // Junk before a hello is closed and counted, not written line by line.
        var before = rig.Log.Count;
        for (var i = 0; i < 50; i++)
            rig.Raw(hello: false).Send([200, 1, 2]);
        rig.Settle();
        // Six seconds is long enough for the remaining silent connections to be dropped as well,
        // which brings Pending to zero.
        rig.Advance(6, step: 0.5);
        Assert.Equal(0, rig.Core.Stats.Pending);
        // The 16 silent connections, including the one that made way for the player, plus the 50
        // that sent junk.
        Assert.Equal(16 + 50, rig.Core.Stats.ClosedBeforeHello);
        Assert.Equal(before, rig.Log.Count);
    }

    [Fact]
    public void ConnectionsPerAddressAreCapped()
    {
        var rig = new Rig(new ServiceOptions { Limits = new ServiceLimits { MaxConnectionsPerAddress = 3 } });
        var handler = (Countersteer.Net.Transport.IServerTransportHandler)rig.Core;
        // The port differs each time while the host part stays the same, so the cap has to ignore
        // the port. Three of the five get in and two are refused; the one from the other host
        // makes four connections.
        for (var i = 0; i < 5; i++)
            handler.OnConnected(1000 + i, $"10.0.0.7:{4000 + i}");
        handler.OnConnected(2000, "10.0.0.8:4000");

        Assert.Equal(4, rig.Core.Stats.Connections);
        Assert.Equal(2, rig.Core.Stats.RefusedAtConnect);
    }

    [Fact]
    public void OffendersPastAFewLinesAWindowAreCountedInsteadOfLoggedOneByOne()
    {
        // Both limits are raised well above 60 so that no connection is refused and each one gets
        // as far as its violation.
        var rig = new Rig(new ServiceOptions { Limits = new ServiceLimits { MaxConnections = 300, MaxConnectionsPerAddress = 300 } });
        var before = rig.Log.Count;
        for (var i = 0; i < 60; i++)
            rig.Raw().Send([200, 1, 2]);
        rig.Settle();

        // 60 "connected" and 60 "closing" lines: a window's worth is written, the rest counted.
        Assert.Equal(120, rig.Core.Stats.ViolationsClosed * 2);
        // 20 lines written and 100 held back add up to the 120 that the 60 connections would have
        // caused.
        Assert.Equal(20, rig.Log.Count - before);
        Assert.Equal(100, rig.Core.Stats.ConnectionLinesHeldBack);

        // Eleven seconds take the log into a new window, so an ordinary connection is written out
        // again.
        rig.Advance(11, step: 1);
        rig.Connect("Later");
        Assert.Contains(rig.Log, l => l.Contains("('Later') connected", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryClientOfABurstFarLargerThanTheBudgetForSilentConnectionsGetsIn()
    {
        // 200 clients arrive at once against 16 pending places, so most have to be turned away at
        // first and get in by asking again during the ten seconds.
        var rig = new Rig(new ServiceOptions { Limits = new ServiceLimits { MaxConnections = 300, MaxPendingConnections = 16, MaxConnectionsPerAddress = 300 } });
        var players = Enumerable.Range(0, 200).Select(i => rig.Add($"P{i}")).ToList();

        rig.Advance(10, step: 0.02);

        Assert.All(players, p => Assert.True(p.Client.IsReady, $"{p.Client.NickName}: {string.Join("; ", p.Seen.Lines)}"));
        Assert.All(players, p => Assert.Null(p.Seen.Disconnected));
        // Without this check the test could pass with the pending limit never reached, and would
        // then prove nothing about retrying.
        Assert.True(rig.Core.Stats.RefusedBusy > 0, "the burst was never answered busy");
        Assert.Equal(0, rig.Core.Stats.ClosedBeforeHello);
    }

    /// <summary>
    /// Each row gives a label for failures, the action that sends the bad name and the refusal the
    /// player should see. The hello row acts on a raw connection and not on the player, so it is
    /// judged by how that connection was closed.
    /// </summary>
    public static TheoryData<string, Action<Rig, Player>, string> ControlCharacterNames => new()
    {
        { "hello", (rig, _) => rig.Raw(hello: false).Send(Messages.Hello("Eve\nINFO  forged line")), "" },
        { "rename", (_, p) => p.Client.NickName = "Eve\r\nINFO  forged", "refused SetNickName InvalidName" },
        { "room", (_, p) => p.Client.CreateRoom("r\nINFO  forged", new RoomOptions()), "create failed InvalidName" },
    };

    [Theory]
    [MemberData(nameof(ControlCharacterNames))]
    public void ANameWithANewlineIsRefusedAndForgesNoLogLine(string where, Action<Rig, Player> act, string refusal)
    {
        var rig = new Rig();
        var p = rig.Connect("P");
        act(rig, p);
        rig.Settle();

        if (refusal.Length > 0)
            Assert.Equal([refusal], p.Seen.Lines);
        else
            Assert.Equal(DisconnectCause.ProtocolViolation, rig.Raws[0].Closed);
        Assert.False(rig.Log.Exists(l => l.Contains('\n') || l.Contains('\r') || l.Contains("forged", StringComparison.Ordinal)), where);
        // The newline has to come out as a backslash and an n, which keeps the entry on one line.
        Assert.Equal("closing connection 1 ('a\\nb') x", NetLog.Escape("closing connection 1 ('a\nb') x"));
    }

    [Theory]
    [InlineData("Ann", "Ann", false)]
    [InlineData("Ann", "aNN", false)]
    [InlineData("Ann", "Anne", true)]
    public void NickNamesAreUniqueWithinARoomIgnoringCase(string first, string second, bool joins)
    {
        var rig = new Rig();
        var a = rig.Connect(first);
        var b = rig.Connect(second);
        a.Client.CreateRoom("r", new RoomOptions());
        rig.Settle();
        b.Client.JoinRoom("r");
        rig.Settle();

        Assert.Equal(joins, b.Client.InRoom);
        if (!joins)
            Assert.Equal(["join failed InvalidName"], b.Seen.Lines);

        // Taking a room-mate's name by renaming is refused the same way; outside a room any name goes.
        var c = rig.Connect("Cy");
        c.Client.JoinRoom("r");
        rig.Settle();
        c.Seen.Clear();
        // Upper-casing gives "ANN", which differs from the name in the room by case alone. It
        // clashes in the "Anne" row too, because "Ann" is in that room as well.
        c.Client.NickName = first.ToUpperInvariant();
        rig.Settle();
        Assert.Equal(["refused SetNickName InvalidName"], c.Seen.Lines);
        // The refused name is not kept: the client still goes by the name the service holds, and sends that at the next connect.
        Assert.Equal("Cy", c.Client.NickName);
        Assert.Equal("Cy", c.Client.LocalPlayer.NickName);
    }

    [Fact]
    public void TheLobbyTableShrinksWhenItsGameVersionsLeave()
    {
        var rig = new Rig();
        // A different game version per player gives each a lobby of its own, hence 20 lobbies for
        // 20 players.
        var players = Enumerable.Range(0, 20).Select(i => rig.Connect($"P{i}", gameVersion: $"v{i}")).ToArray();
        foreach (var p in players)
            p.Client.JoinLobby();
        rig.Settle();
        Assert.Equal(20, rig.Core.Stats.Lobbies);

        // Half leave the lobby and half drop the connection, so both ways out have to remove an
        // emptied lobby.
        foreach (var p in players.Take(10))
            p.Client.LeaveLobby();
        foreach (var p in players.Skip(10))
            p.Client.Disconnect();
        rig.Settle();
        Assert.Equal(0, rig.Core.Stats.Lobbies);
    }
}
