/*
 * Checks that SetCustomProperties sends a player's keys and values as one property change. Clients
 * A and B share a room in a ServiceRig, NetworkAccess.Use makes A the game's client, and the
 * changes each client records show what arrived. That choice is shared static state, so each test
 * sets it back to null in a finally block, even when an assertion fails.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Multiplayer;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Multiplayer;

[Collection("Game statics")]
public sealed class NetworkExtentionsTests
{
    /// <summary>
    /// Flat lists of key, value, key, value: two items make one pair, six make three.
    /// </summary>
    public static TheoryData<object?[]> Pairs => new()
    {
        new object?[] { "ir", true },
        new object?[] { "cn", "Kestrel", "cci", 2, "ir", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void PropertiesGoOutAsOneTableInTheGivenOrder(object?[] pairs)
    {
        var host = TestHost.Start();
        var rig = new ServiceRig();
        var (a, aSeen) = rig.Connect("A");
        var (b, bSeen) = rig.Connect("B");
        rig.Room(a, b);
        NetworkAccess.Use(a, host.Runtime);
        try
        {
            // Two items go in as a key and a value, a longer list as one array, so both call forms
            // are covered.
            if (pairs.Length == 2) a.LocalPlayer.SetCustomProperties((string)pairs[0]!, pairs[1]);
            else a.LocalPlayer.SetCustomProperties(pairs);
            rig.Settle();

            var expected = new List<KeyValuePair<string, object?>>();
            for (var i = 0; i < pairs.Length; i += 2) expected.Add(new((string)pairs[i]!, pairs[i + 1]));
            foreach (var seen in new[] { aSeen, bSeen })
            {
                var (player, changes) = Assert.Single(seen.Changes);
                Assert.Equal(a.LocalPlayer.Number, player);
                Assert.Equal(expected, changes);
            }
            // The last pair must also have reached B's own copy of the room: pairs[^2] is its key
            // and pairs[^1] its value.
            Assert.Equal(pairs[^1], b.Room!.Players[a.LocalPlayer.Number].Properties[(string)pairs[^2]!]);
            Assert.Empty(host.LogCapture.Entries);
        }
        finally
        {
            NetworkAccess.Use(null, host.Runtime);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAClientOrWithABrokenListNothingGoesOutAndOneErrorIsLogged(bool hasClient)
    {
        var host = TestHost.Start();
        var rig = new ServiceRig();
        var (a, _) = rig.Connect("A");
        var (b, bSeen) = rig.Connect("B");
        rig.Room(a, b);
        NetworkAccess.Use(hasClient ? a : null, host.Runtime);
        try
        {
            // Three items leave "ir" without a value. The whole list is then refused, so the
            // complete "cn" pair does not go out either.
            if (hasClient) a.LocalPlayer.SetCustomProperties("cn", "Kestrel", "ir");
            else a.LocalPlayer.SetCustomProperties("ir", true);
            rig.Settle();

            Assert.Empty(bSeen.Changes);
            Assert.Single(host.LogCapture.Texts(LogLevel.Error));
        }
        finally
        {
            NetworkAccess.Use(null, host.Runtime);
        }
    }
}
