using LiteNetLib;

namespace Countersteer.Net.Transport;

/// <summary>Keeps the UDP library's own console chatter out of the output; our transports report failures themselves.</summary>
internal sealed class LiteNetQuietLogger : INetLogger
{
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
            NetDebug.Logger = new LiteNetQuietLogger();
    }

    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
    }
}
