/*
 * Starts a service and several headless games as child processes on one free port, waits for
 * marker lines in their output, then compares the JSON reports they leave on exit. The tests cover
 * a full race, a service that dies, three simultaneous starts and a player lost mid-race.
 * LobbyWatcher joins the same service from the test process to see which rooms a player in the
 * lobby would be offered. CopyFollowedOwner compares the position samples of two reports to judge
 * how well one machine showed the other's car.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Countersteer.Net.Client;

namespace Countersteer.App.Tests;

/// <summary>Whole network races over UDP: a standalone service and headless game copies playing as bots.</summary>
public sealed class NetworkRaceTests
{
    [Fact]
    public void TwoBotsRaceAWholeRaceAndAgreeOnWhatHappened()
    {
        var port = BotProcess.FreePort();
        using var service = BotProcess.Service(port);
        using var a = BotProcess.Game("Alpha", port, "--bot-players", "2");
        // Bravo starts only after Alpha is in a room and the watcher has seen it. That gives a
        // stretch in which the room has one of its two players and must be listed.
        Assert.True(a.WaitFor("On joined room", 60), "Alpha never got into a room");
        using var watcher = new LobbyWatcher(port);
        Assert.True(watcher.WaitUntil(w => w.ListedRooms() == 1, 30), "the room was not listed before the race");
        using var b = BotProcess.Game("Bravo", port, "--bot-players", "2");
        // The waits run one after the other, so the first carries the long limit. Bravo should
        // report the same start at nearly the same time and gets only 30 seconds.
        Assert.True(a.WaitFor("Bot: race started", 120) && b.WaitFor("Bot: race started", 30), "the race did not start");
        Assert.True(watcher.WaitUntil(w => w.ListedRooms() == 0, 10), "the room stayed listed during the race");

        Assert.Equal(0, a.WaitForExit(300));
        Assert.Equal(0, b.WaitForExit(60));
        var ra = a.Report();
        var rb = b.Report();
        foreach (var r in new[] { ra, rb })
        {
            Assert.True(r["done"]!.GetValue<bool>());
            Assert.Equal(1, r["backInRoom"]!.GetValue<int>());
            Assert.Equal(1, r["roomReopened"]!.GetValue<int>()); // the game reopened the room screen, not the bot
            Assert.True(r["roomHiddenInRace"]!.GetValue<bool>());
            Assert.Empty(r["messages"]!.AsArray());
        }
        Assert.Equal(2, ra["finishOrder"]!.AsArray().Count);
        // Comparing the JSON text makes the sequence of names count. The totals below go through
        // DeepEquals, where the order of an object's properties does not matter.
        Assert.Equal(ra["finishOrder"]!.ToJsonString(), rb["finishOrder"]!.ToJsonString());
        Assert.True(JsonNode.DeepEquals(ra["totals"], rb["totals"]), $"{ra["totals"]} vs {rb["totals"]}");
        // Run in both directions, since each machine shows a copy of the other's car.
        CopyFollowedOwner(ra, rb);
        CopyFollowedOwner(rb, ra);
        // The race clock starts at the release, as in a single race.
        foreach (var r in new[] { ra, rb })
            Assert.InRange(r["raceClockAtRelease"]!.GetValue<double>(), -0.1, 0.2);
        // Both copies let their cars go at one moment, on the clock the bots share.
        var spread = Math.Abs(ra["release"]!.GetValue<double>() - rb["release"]!.GetValue<double>());
        Console.WriteLine($"release spread {spread * 1000:0.0} ms");
        Assert.True(spread < 0.03, $"the releases were {spread * 1000:0} ms apart");
        Assert.Equal(0, watcher.ListedRooms()); // a room that raced stays out of the lobby
    }

    [Fact]
    public void ABotWhoseServiceGoesAwaySaysSoAndExitsWithAnError()
    {
        var port = BotProcess.FreePort();
        var service = BotProcess.Service(port);
        using var a = BotProcess.Game("Alpha", port, "--bot-players", "2");
        Assert.True(a.WaitFor("On joined room", 60), "Alpha never got into a room");
        service.Kill();
        service.Dispose();
        // A lost service has its own exit code, 4, and the report must still be written before the
        // game ends.
        Assert.Equal(4, a.WaitForExit(60));
        Assert.True(a.Saw("Bot: the service went away"), string.Join('\n', a.Lines.TakeLast(20)));
        Assert.True(a.Report()["serviceLost"]!.GetValue<bool>());
    }

    [Fact]
    public void ThreeBotsStartedTogetherGatherInOneRoomAndRace()
    {
        var port = BotProcess.FreePort();
        using var service = BotProcess.Service(port);
        using var a = BotProcess.Game("Alpha", port, "--bot-players", "3");
        using var b = BotProcess.Game("Bravo", port, "--bot-players", "3");
        using var c = BotProcess.Game("Charlie", port, "--bot-players", "3");
        // The first wait spans the whole race. The others should end soon after it, so 60 seconds
        // each is enough.
        Assert.Equal(0, a.WaitForExit(400));
        Assert.Equal(0, b.WaitForExit(60));
        Assert.Equal(0, c.WaitForExit(60));
        foreach (var r in new[] { a.Report(), b.Report(), c.Report() })
            Assert.Equal(3, r["finishOrder"]!.AsArray().Count);
    }

    [Fact]
    public void WhenOneOfThreeBotsDiesMidRaceTheOthersFinish()
    {
        var port = BotProcess.FreePort();
        using var service = BotProcess.Service(port);
        using var a = BotProcess.Game("Alpha", port, "--bot-players", "3");
        Assert.True(a.WaitFor("On joined room", 60), "Alpha never got into a room");
        using var b = BotProcess.Game("Bravo", port, "--bot-players", "3");
        using var c = BotProcess.Game("Charlie", port, "--bot-players", "3");
        // Bravo is not waited for here; the lap check below covers all three.
        Assert.True(a.WaitFor("Bot: race started", 150) && c.WaitFor("Bot: race started", 30), "the race did not start");
        // Mid-race: every copy has driven a lap, so Charlie's car is on everybody's track when it goes.
        Assert.True(a.WaitFor("Bot: lap 1 done", 180) && b.WaitFor("Bot: lap 1 done", 60) && c.WaitFor("Bot: lap 1 done", 60),
            "the bots did not get round their first lap");
        c.Kill();

        Assert.Equal(0, a.WaitForExit(300));
        Assert.Equal(0, b.WaitForExit(60));
        foreach (var r in new[] { a.Report(), b.Report() })
        {
            Assert.True(r["done"]!.GetValue<bool>());
            Assert.Equal(1, r["backInRoom"]!.GetValue<int>());
            Assert.Empty(r["messages"]!.AsArray()); // somebody else's lost connection is no message for us
            Assert.StartsWith("The first player finished.\nThe game will end in", r["endText"]!.GetValue<string>());
            // Sorting the names leaves only the question of who finished. Either survivor may win,
            // but Charlie must not appear.
            var order = r["finishOrder"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
            Assert.Equal(["Alpha", "Bravo"], order.Order());
        }
    }

    // Every sample of the owner's copy on the other machine lies within a few metres of where the
    // owner itself was at that moment, and the copy really went round.
    private static void CopyFollowedOwner(JsonObject viewer, JsonObject owner)
    {
        // Copies are keyed by nickname in the viewer's samples, so the owner's report supplies the
        // key.
        var name = owner["nick"]!.GetValue<string>();
        // Samples without an own position are left out. At least one must remain, because MinBy
        // below throws on an empty sequence of tuples.
        var own = owner["samples"]!.AsArray()
            .Where(s => s!["own"] is not null)
            .Select(s => (T: s!["t"]!.GetValue<double>(), P: Vec(s["own"]!)))
            .ToArray();
        var distances = new List<float>();
        var path = 0f;
        Vector3? last = null;
        foreach (var sample in viewer["samples"]!.AsArray())
        {
            // The viewer has samples in which this car has no copy; they add neither path nor
            // distance.
            if (sample!["copies"]![name] is not { } node) continue;
            var copy = Vec(node);
            // The path grows before the time check below, so a sample with no owner position near
            // it in time still counts as movement.
            if (last is { } l) path += Vector3.Distance(l, copy);
            last = copy;
            var nearest = own.MinBy(o => Math.Abs(o.T - sample["t"]!.GetValue<double>()));
            // Samples more than 0.15 s apart are not compared: at 40 m/s a car covers 6 m in that
            // time, more than the 4 m allowed below.
            if (Math.Abs(nearest.T - sample["t"]!.GetValue<double>()) > 0.15) continue;
            distances.Add(Vector3.Distance(copy, nearest.P));
        }
        // Guards the percentile from resting on a handful of samples, and keeps its index valid.
        Assert.True(distances.Count > 100, $"only {distances.Count} samples of {name}'s copy");
        // A copy that stood still beside a standing owner would pass the distance check, so it
        // must also have travelled.
        Assert.True(path > 500f, $"{name}'s copy moved only {path:0} m");
        distances.Sort();
        // With 200 sorted distances this reads index 180, so roughly the worst tenth may exceed 4
        // m without failing the test.
        Assert.True(distances[distances.Count * 9 / 10] < 4f, $"{name}'s copy: 90th percentile {distances[distances.Count * 9 / 10]:0.0} m from the owner");
    }

    /// <summary>
    /// Positions are stored in the report as arrays of three numbers, in x, y, z order.
    /// </summary>
    private static Vector3 Vec(JsonNode node) =>
        new(node[0]!.GetValue<float>(), node[1]!.GetValue<float>(), node[2]!.GetValue<float>());

    /// <summary>A client in the lobby that remembers the last listing of every room.</summary>
    internal sealed class LobbyWatcher : IServiceListener, IDisposable
    {
        private readonly ServiceClient _client = new(new ClientSettings { GameVersion = GameVersion() });
        /// <summary>
        /// Keyed by room name. Entries are replaced but never removed, so a room that closed stays
        /// here with its last flags.
        /// </summary>
        private readonly Dictionary<string, RoomListing> _rooms = new();

        public LobbyWatcher(int port)
        {
            _client.NickName = "Watcher";
            _client.AddListener(this);
            _client.ConnectUdp("127.0.0.1", port);
        }

        // Rooms keep game versions apart: watch with the game's own.
        private static string GameVersion() =>
            System.Reflection.AssemblyName.GetAssemblyName(Path.Combine(AppContext.BaseDirectory, "Countersteer.App.dll")).Version?.ToString(3) ?? "1.0.0";

        public int ListedRooms()
        {
            // The client is serviced before counting, so that a direct call does not rest on the
            // listings of an earlier one.
            _client.Service();
            return _rooms.Values.Count(r => r.IsListed && r.IsOpen);
        }

        public bool WaitUntil(Func<LobbyWatcher, bool> condition, int seconds)
        {
            // Twenty tries a second, 50 ms apart: 30 seconds gives 600 tries. Time spent in the
            // condition comes on top, so the limit is a minimum. The condition is tested before
            // the first sleep.
            for (var i = 0; i < seconds * 20; i++)
            {
                _client.Service();
                if (condition(this)) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        public void OnReady() => _client.JoinLobby();

        public void OnRoomListUpdate(IReadOnlyList<RoomListing> changedRooms)
        {
            // An update carries only the rooms that changed, so it is merged into the dictionary
            // and does not replace it.
            foreach (var room in changedRooms) _rooms[room.Name] = room;
        }

        public void Dispose() => _client.Disconnect();
    }
}
