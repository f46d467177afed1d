/*
 * Races three bot processes against one local service, each bot behind its own relay that delays,
 * drops or reorders traffic, and compares the reports they leave. Race sets up the service, relays
 * and bots, lets a test interfere mid-race and returns the reports once all bots have exited.
 * Agree then checks that the bots saw the same outcome, Spread how far apart they were released at
 * the start, and Distances how closely each viewer's copy of a car followed its owner. The
 * measures assume that times in different reports lie on one shared clock.
 */
using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using Countersteer.Tests.Shared;
using Xunit.Abstractions;

namespace Countersteer.App.Tests;

/// <summary>Whole network races of three bots, each through a relay of its own that makes the link a poor one.</summary>
public sealed class ImpairedNetworkRaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// The index ties a nick to its relay, its process and its report, so the order must stay the
    /// same throughout.
    /// </summary>
    private static readonly string[] Nicks = ["Alpha", "Bravo", "Charlie"];

    // A race of three bots, each behind a relay with the same impairment both ways; the last bot's relay is handed to
    // <paramref name="during"/> while the race runs. The bots' reports, in Nicks' order.
    private JsonObject[] Race(Func<Impairment> link, Action<BotProcess, LinkRelay>? during = null)
    {
        // The service listens on this port, but the bots are given only their relays' ports, so
        // their traffic passes through the impairment.
        var port = BotProcess.FreePort();
        using var service = BotProcess.SingleShardService(port);
        // The link is a factory, called once for each direction: six calls for three bots. The
        // fixed seeds 1 to 3 give each relay its own random sequence.
        var relays = Nicks.Select((_, i) => new LinkRelay(new IPEndPoint(IPAddress.Loopback, port), link(), link(), seed: i + 1)).ToArray();
        var bots = new List<BotProcess>();
        try
        {
            bots.Add(BotProcess.Game(Nicks[0], relays[0].Port, "--bot-players", "3"));
            // Alpha must be in a room before the others start, so that they find one to join
            // instead of opening their own.
            Assert.True(bots[0].WaitFor("On joined room", 90), "Alpha never got into a room");
            bots.Add(BotProcess.Game(Nicks[1], relays[1].Port, "--bot-players", "3"));
            bots.Add(BotProcess.Game(Nicks[2], relays[2].Port, "--bot-players", "3"));
            Assert.True(bots.All(b => b.WaitFor("Bot: race started", 200)), "the race did not start");
            // Runs on the test's thread while the bots race on, so the time it spends waiting is
            // race time.
            during?.Invoke(bots[2], relays[2]);
            // ToArray waits for all three exits before any code is judged, so a failure lists
            // every bot's code.
            var codes = bots.Select(b => b.WaitForExit(400)).ToArray();
            Assert.True(codes.All(c => c == 0), $"exit codes {string.Join(", ", codes)}");
            return bots.Select(b => b.Report()).ToArray();
        }
        finally
        {
            foreach (var b in bots) b.Dispose();
            foreach (var r in relays) r.Dispose();
        }
    }

    [Fact]
    public void ThreeBotsOverASlowLossyLinkFinishTogetherAndAgree()
    {
        // The delay applies in each direction, so 0.1 s makes the 200 ms round trip named in the
        // output.
        var reports = Race(() => Impairment.Like(delay: 0.1, jitter: 0.01, loss: 0.03, reorder: 0.25));
        Agree(reports);
        var spread = Spread(reports);
        output.WriteLine($"release spread at 200 ms round trip: {spread * 1000:0.0} ms");
        // The limit of 30 ms is well below the 100 ms one-way delay, so bots that simply started
        // when a message arrived could not rely on passing it.
        Assert.True(spread < 0.03, $"the releases were {spread * 1000:0} ms apart");
        Distances(reports, "200 ms round trip, 3 % loss, 25 % reordered");
    }

    [Fact]
    public void AStreamStalledAroundItsFinishStillEndsEveryRaceByTheCountdown()
    {
        var stalledAt = 0.0;
        var reports = Race(() => Impairment.Like(delay: 0.1, jitter: 0.01, loss: 0.03, reorder: 0.25), (charlie, relay) =>
        {
            // Charlie's states stop 4 s before he is due at the line, for 8 s; the link itself stays up.
            Assert.True(charlie.WaitFor("Bot: lap 1 done", 300), "Charlie did not get round a lap");
            Assert.True(charlie.WaitFor("Bot: last lap", 300), "Charlie never began his last lap");
            var started = charlie.SeenAt("Bot: race started")!.Value;
            // Collects lap times up to the first lap not yet logged. At least one exists, because
            // lap 1 was awaited above, so laps[^1] and the division are valid.
            var laps = Enumerable.Range(1, 20).Select(n => charlie.SeenAt($"Bot: lap {n} done")).TakeWhile(t => t is not null).Select(t => t!.Value).ToList();
            // Mean lap so far: laps done 30 s and 58 s after the start give 58 / 2 = 29 s.
            var lap = (laps[^1] - started).TotalSeconds / laps.Count;
            // Predicts the finish from that mean. One second after the last completed lap, a 29 s
            // mean leaves 28 s, and the stall begins 24 s from now.
            var dueIn = lap - (DateTime.UtcNow - laps[^1]).TotalSeconds;
            // If the line is less than 4 s away, the stall begins at once rather than in the past.
            stalledAt = relay.Now + Math.Max(0, dueIn - 4);
            relay.ToService.StallFor(stalledAt, 8, LinkRelay.UnreliableOnly);
            output.WriteLine($"lap {lap:0.0} s; Charlie's stream stalls {Math.Max(0, dueIn - 4):0.0} s from now for 8 s");
        });
        Agree(reports);
        foreach (var r in reports)
            Assert.StartsWith("The first player finished.\nThe game will end in", r["endText"]!.GetValue<string>());
        output.WriteLine("finish order everywhere: " + reports[0]["finishOrder"]!.ToJsonString());
        output.WriteLine("totals everywhere: " + reports[0]["totals"]!.ToJsonString());
    }

    [Fact]
    public void CopiesStayCloseToWhereTheirOwnersAreWithAndWithoutLatency()
    {
        // The run without delay sets no goal of its own and only has to yield enough samples; its
        // figures are printed beside those of the slow link.
        Distances(Race(() => new Impairment()), "0 ms round trip");
        Distances(Race(() => Impairment.Like(delay: 0.1)), "200 ms round trip", p90Goal: 1.5f);
    }

    /// <summary>Every bot finished cleanly, and all saw the same finish order and totals.</summary>
    internal static void Agree(JsonObject[] reports)
    {
        foreach (var r in reports)
        {
            Assert.True(r["done"]!.GetValue<bool>());
            Assert.Empty(r["messages"]!.AsArray());
            Assert.Equal(3, r["finishOrder"]!.AsArray().Count);
            // Compared as text, so the sequence of finishers counts.
            Assert.Equal(reports[0]["finishOrder"]!.ToJsonString(), r["finishOrder"]!.ToJsonString());
            // Totals are compared by structure, so the order of their properties makes no
            // difference.
            Assert.True(JsonNode.DeepEquals(reports[0]["totals"], r["totals"]), $"{reports[0]["totals"]} vs {r["totals"]}");
        }
    }

    private static double Spread(JsonObject[] reports)
    {
        var releases = reports.Select(r => r["release"]!.GetValue<double>()).ToArray();
        // Checked before the subtraction, since three releases of zero would give a perfect spread
        // of 0.
        Assert.All(releases, r => Assert.True(r > 0));
        return releases.Max() - releases.Min();
    }

    // How far every copy is from where its owner was at the same moment (the owner's samples interpolated on the
    // shared clock), over every pair of viewer and owner, while both were racing.
    private void Distances(JsonObject[] reports, string what, float? p90Goal = null)
    {
        var distances = new List<float>();
        foreach (var owner in reports)
        {
            var name = owner["nick"]!.GetValue<string>();
            // Keeps only samples in which the owner had a position of its own. They must be in
            // time order for the search below.
            var track = owner["samples"]!.AsArray().Where(s => s!["own"] is not null)
                .Select(s => (T: s!["t"]!.GetValue<double>(), P: Vec(s["own"]!))).ToArray();
            foreach (var viewer in reports.Where(r => r != owner))
            {
                foreach (var sample in viewer["samples"]!.AsArray())
                {
                    // The viewer had no copy of this owner at that moment, so there is nothing to
                    // measure.
                    if (sample!["copies"]![name] is not { } node) continue;
                    var t = sample["t"]!.GetValue<double>();
                    var i = Array.FindIndex(track, o => o.T >= t);
                    // Index -1 means the owner's samples end before t, and 0 that none lies before
                    // it; both lack a neighbour to interpolate from. Neighbours more than 0.5 s
                    // apart are too far for a straight line to stand for the path.
                    if (i <= 0 || track[i].T - track[i - 1].T > 0.5) continue;
                    var (a, b) = (track[i - 1], track[i]);
                    // The earlier sample is strictly before t and the later one is not, so the
                    // divisor is positive. For samples at 10.0 and 10.2 s and t = 10.05, the owner
                    // is placed a quarter of the way along.
                    var at = Vector3.Lerp(a.P, b.P, (float)((t - a.T) / (b.T - a.T)));
                    distances.Add(Vector3.Distance(Vec(node), at));
                }
            }
        }
        // Guards against a percentile that passes because almost every sample was skipped.
        Assert.True(distances.Count > 300, $"only {distances.Count} samples");
        distances.Sort();
        // Needs the sorted list. With 500 distances, q = 0.9 reads index 450; the cap keeps q = 1
        // on the last entry.
        float P(double q) => distances[Math.Min(distances.Count - 1, (int)(distances.Count * q))];
        output.WriteLine($"copy distance, {what}: p50 {P(0.5):0.00} m, p90 {P(0.9):0.00} m, max {distances[^1]:0.00} m ({distances.Count} samples)");
        if (p90Goal is { } goal) Assert.True(P(0.9) <= goal, $"{what}: 90th percentile {P(0.9):0.00} m");
    }

    private static Vector3 Vec(JsonNode node) =>
        new(node[0]!.GetValue<float>(), node[1]!.GetValue<float>(), node[2]!.GetValue<float>());
}
