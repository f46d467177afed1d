/*
 * Checks that servers on the local network are found by discovery probes and that one started with
 * --no-discovery stays unseen. The first test probes over loopback from inside the test process.
 * The second builds two network namespaces joined by a bridge and lets a separate finder process
 * broadcast between them, which needs root and the ip tool. Both start a listed and a quiet server
 * and wait until each reports that it is up before searching, so an absent answer means silence
 * and not a slow start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Countersteer.Net.Discovery;

namespace Countersteer.App.Tests;

public sealed class LanDiscoveryTests
{
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void OnLoopbackTheListShowsAServerWithinASecondAndNotOneStartedWithoutDiscovery()
    {
        var discovery = BotProcess.FreePort(1);
        var (shown, hidden) = (BotProcess.FreePort(), BotProcess.FreePort());
        // Both servers get the same discovery port, so only --no-discovery sets the quiet one
        // apart.
        using var listed = BotProcess.Server(null, "--bind", "127.0.0.1", "--port", Text(shown), "--shards", "1", "--summary-seconds", "0",
            "--discovery-port", Text(discovery), "--name", "Listed server");
        using var quiet = BotProcess.Server(null, "--bind", "127.0.0.1", "--port", Text(hidden), "--shards", "1", "--summary-seconds", "0",
            "--discovery-port", Text(discovery), "--no-discovery", "--name", "Quiet server");
        Assert.True(listed.WaitFor("answering games-on-the-network probes", 30), string.Join('\n', listed.Lines));
        // The quiet server never logs that it answers probes, so its readiness is read from the
        // listening line.
        Assert.True(quiet.WaitFor("service listening", 30), string.Join('\n', quiet.Lines));

        using var browser = new DiscoveryBrowser(discovery, [new IPEndPoint(IPAddress.Loopback, discovery)]);
        var clock = Stopwatch.StartNew();
        // One probe has to be enough: the loop below only polls, every 5 ms, for at most a second.
        browser.Probe();
        while (browser.Games.Count == 0 && clock.Elapsed.TotalSeconds < 1.0)
        {
            Thread.Sleep(5);
            browser.Poll();
        }

        var game = Assert.Single(browser.Games);
        // The game port must be the one from --port, not the discovery port the answer came
        // through, and a server nobody has joined shows 0 players and 0 rooms.
        Assert.Equal(("127.0.0.1", shown, "Listed server", 0, 0), (game.Host, game.Port, game.Name, game.Players, game.Rooms));
        // More probes over a second and a half: the quiet server still never answers.
        for (var i = 0; i < 6; i++)
        {
            browser.Probe();
            Thread.Sleep(250);
            browser.Poll();
        }

        // One entry after seven probes also shows that repeated answers from a server do not add
        // rows.
        Assert.Equal([shown], browser.Games.Select(g => g.Port));
        Assert.DoesNotContain(quiet.Lines, l => l.Contains("answering", StringComparison.Ordinal));
    }

    // Two network namespaces on one bridge, as two machines on one switch: the finder broadcasts from one,
    // the servers run in the other. Everything stays on the 10.231.77.0/24 addresses the test makes.
    [NeedsRootFact]
    public void AcrossTwoNetworkNamespacesOnOneBridgeABroadcastFindsTheServer()
    {
        // The process id keeps runs side by side from sharing names. At most four digits keep the
        // longest, such as "csbr9999", within Linux's limit of 15 characters for an interface
        // name.
        var tag = Text(Environment.ProcessId % 10000);
        var (host, finder, bridge) = ("csh" + tag, "csf" + tag, "csbr" + tag);
        try
        {
            Ip($"link add {bridge} type bridge");
            Ip($"link set {bridge} up");
            // Each namespace gets a cable of two ends: the "v" end moves inside, the "p" end stays
            // outside and joins the bridge. The address is set after the move, because an
            // interface loses its addresses when it changes namespace.
            foreach (var (ns, address) in new[] { (host, "10.231.77.1/24"), (finder, "10.231.77.2/24") })
            {
                Ip($"netns add {ns}");
                Ip($"link add {ns}v type veth peer name {ns}p");
                Ip($"link set {ns}v netns {ns}");
                Ip($"link set {ns}p master {bridge}");
                Ip($"link set {ns}p up");
                Ip($"netns exec {ns} ip addr add {address} dev {ns}v");
                Ip($"netns exec {ns} ip link set {ns}v up");
                Ip($"netns exec {ns} ip link set lo up");
            }

            // The listed server is started without --discovery-port, so the finder has to use the
            // default port as well.
            var discovery = DiscoveryMessage.DefaultPort;
            using var listed = BotProcess.Server(host, "--port", "31960", "--shards", "1", "--summary-seconds", "0", "--name", "Bridge server");
            using var quiet = BotProcess.Server(host, "--port", "32960", "--shards", "1", "--summary-seconds", "0", "--no-discovery");
            Assert.True(listed.WaitFor("answering games-on-the-network probes", 30), string.Join('\n', listed.Lines));
            Assert.True(quiet.WaitFor("service listening", 30), string.Join('\n', quiet.Lines));

            // No --probe: the finder broadcasts on its network, as the lobby does.
            using var find = BotProcess.Server(finder, "--find-games", "2", "--discovery-port", Text(discovery));
            Assert.Equal(0, find.WaitForExit(60));
            // Found games are the lines that start with a brace; other output is passed over.
            var found = find.Lines.Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)!).ToArray();
            var only = Assert.Single(found);
            Assert.Equal(("10.231.77.1", 31960, "Bridge server"), ((string)only["host"]!, (int)only["port"]!, (string)only["name"]!));
            Assert.InRange((double)only["rttMs"]!, 0.0, 1000.0);
        }
        finally
        {
            // Runs after a partial setup too, so failures are ignored: a link or namespace that
            // was never made must not hide the test's real error. Deleting one end of a cable
            // removes the other with it.
            foreach (var ns in new[] { host, finder })
            {
                Ip($"link del {ns}p", check: false);
                Ip($"netns del {ns}", check: false);
            }

            Ip($"link del {bridge}", check: false);
        }
    }

    /// <summary>Skipped, with the reason, where the tests do not run as root.</summary>
    private sealed class NeedsRootFactAttribute : FactAttribute
    {
        public NeedsRootFactAttribute()
        {
            if (!Environment.IsPrivilegedProcess) Skip = "creates network namespaces and a bridge, which needs root (CI runs as root)";
        }
    }

    private static void Ip(string arguments, bool check = true)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Arguments are split at spaces, so no single argument may contain one.
        foreach (var part in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(part);
        using var ip = Process.Start(info)!;
        var error = ip.StandardError.ReadToEnd();
        ip.StandardOutput.ReadToEnd();
        ip.WaitForExit();
        // Throws with the tool's own error text, which ends the setup at the first command that
        // fails.
        if (check && ip.ExitCode != 0) throw new InvalidOperationException($"ip {arguments}: {error}");
    }
}
