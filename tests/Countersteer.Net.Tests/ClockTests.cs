/*
 * Checks that a client works out the service's time from the messages they exchange, using two
 * simulated clocks 500 s apart that advance together in 10 ms steps.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class ClockTests
{
    [Fact]
    public void AClientWhoseOwnClockIsFarOffReadsTheServicesClock()
    {
        var rig = new Rig();
        var serviceClock = rig.Now;
        var ownClock = 0.0;
        var client = new ServiceClient(new ClientSettings { AppId = "countersteer", GameVersion = "1.0", Clock = () => ownClock }) { NickName = "Ana" };
        client.Connect(rig.Network.CreateClient("10.9.9.1"));
        Assert.False(client.KnowsServiceClock);
        for (var i = 0; i < 300; i++)
        {
            serviceClock += 0.01;
            ownClock = serviceClock - 500; // the client's clock runs 500 s behind the service's
            rig.Server.Poll();
            rig.Core.Tick(serviceClock);
            client.Service();
        }

        Assert.True(client.KnowsServiceClock);
        // The allowed error is one 10 ms step plus a millisecond. The next line checks the
        // opposite conversion, where 3 s ahead stays 3 s ahead.
        Assert.InRange(client.ServiceNow - serviceClock, -0.011, 0.011);
        Assert.InRange(client.LocalTimeOf(serviceClock + 3) - ownClock, 2.989, 3.011);
    }
}
