/*
 * Runs LAN discovery over real loopback UDP sockets: an answerer replies to probes, and a browser
 * keeps a list of the games that answered. One test follows a game from appearing to being
 * forgotten, another floods the answerer by hand to check its limits, and the last writes and
 * reads an answer in memory. The first two depend on real time, so they wait in loops with
 * deadlines.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Countersteer.Net.Discovery;

namespace Countersteer.Net.Tests;

public sealed class DiscoveryTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the tests read back from Port. 40123 is the
    /// game port carried inside the answer. A failed start throws with its error text.
    /// </summary>
    private static DiscoveryAnswerer Answerer(string name, int players = 3, int rooms = 2) =>
        DiscoveryAnswerer.TryStart("127.0.0.1", 0, 40123, name, () => (players, rooms), null, out var error)
        ?? throw new InvalidOperationException(error);

    [Fact]
    public void TheBrowserListsAnAnsweringServiceWithinASecondAndForgetsItOnceItStops()
    {
        var answerer = Answerer("Garage server");
        using var browser = new DiscoveryBrowser(answerer.Port, [new IPEndPoint(IPAddress.Loopback, answerer.Port)]);
        var clock = Stopwatch.StartNew();
        browser.Probe();
        while (browser.Games.Count == 0 && clock.Elapsed.TotalSeconds < 1.0)
        {
            Thread.Sleep(5);
            browser.Poll();
        }

        var game = Assert.Single(browser.Games);
        // The round trip varies from run to run, so the measured value is put into the expected
        // record and given a range of its own below.
        Assert.Equal(new LanGame("127.0.0.1", 40123, "Garage server", 3, 2, game.RoundTripMs), game);
        Assert.InRange(game.RoundTripMs, 0.0, 1000.0);

        answerer.Dispose();
        var quiet = Stopwatch.StartNew();
        while (browser.Games.Count > 0 && quiet.Elapsed.TotalSeconds < DiscoveryBrowser.ForgetAfterSeconds + 1.5)
        {
            // Probing goes on after the answerer has stopped, so the game disappears because no
            // answers come and not because nobody asks.
            browser.Probe();
            Thread.Sleep(200);
            browser.Poll();
        }

        Assert.Empty(browser.Games);
        // The last answer arrived before the stopwatch started, so forgetting may fall slightly
        // short of the full time, which the lower bound allows for.
        Assert.InRange(quiet.Elapsed.TotalSeconds, DiscoveryBrowser.ForgetAfterSeconds - 0.5, DiscoveryBrowser.ForgetAfterSeconds + 1.5);
    }

    // A forged sender address must not turn the service into an amplifier: short probes get nothing,
    // an answer is never longer than its probe, and a flood from one address gets a handful of answers.
    [Fact]
    public void AnswersAreNoLongerThanTheProbeAndOneAddressIsRationed()
    {
        using var answerer = Answerer(new string('x', 100) + "\u00e9\u00e9");
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, answerer.Port);
        var probe = new byte[DiscoveryMessage.ProbeLength];
        DiscoveryMessage.WriteProbe(probe, 7);

        // One datagram is a byte too short and the next has the wrong content. Neither may be
        // answered, and the counts below show that they are not rationed either.
        socket.SendTo(probe.AsSpan(0, DiscoveryMessage.ProbeLength - 1), target);
        socket.SendTo("CSLQ-not-a-probe-but-long-enough-to-pass-the-length-check-------"u8.ToArray(), target);
        for (var i = 0; i < 50; i++)
            socket.SendTo(probe, target);

        var answers = new List<byte[]>();
        var buffer = new byte[2048];
        try
        {
            // Reads until 300 ms pass without a datagram. The timeout arrives as a SocketException
            // and is the normal way out of the loop.
            while (true)
                answers.Add(buffer[..socket.Receive(buffer)]);
        }
        catch (SocketException)
        {
        }

        Assert.InRange(answers.Count, 1, DiscoveryAnswerer.AnswersPerAddressPerSecond + 1);
        Assert.Equal(answers.Count, answerer.Answered);
        // The 50 valid probes split exactly into answered and rationed.
        Assert.Equal(50 - answers.Count, answerer.Rationed);
        foreach (var answer in answers)
        {
            Assert.InRange(answer.Length, 1, DiscoveryMessage.ProbeLength);
            Assert.True(DiscoveryMessage.TryReadAnswer(answer, out var nonce, out var port, out _, out _, out var name));
            Assert.Equal((7u, 40123), (nonce, port));
            // The name sent is longer than an answer can carry, so it arrives cut to MaxNameBytes,
            // all of them from the run of x.
            Assert.Equal(new string('x', DiscoveryMessage.MaxNameBytes), name);
        }
    }

    [Theory]
    [InlineData("Garage server", "Garage server")]
    [InlineData("Bell\u0007 and\nline", "Bell andline")]
    [InlineData("\u00e9t\u00e9 \U0001F3CE\uFE0F", "\u00e9t\u00e9 \U0001F3CE\uFE0F")]
    public void NamesTravelWithoutControlCharacters(string sent, string shown)
    {
        var buffer = new byte[DiscoveryMessage.MaxAnswerLength];
        var length = DiscoveryMessage.WriteAnswer(buffer, 1, 27960, 0, 0, sent);
        Assert.True(DiscoveryMessage.TryReadAnswer(buffer.AsSpan(0, length), out _, out _, out _, out _, out var name));
        Assert.Equal(shown, name);
    }
}
