using Countersteer.Net.Client;

namespace Countersteer.Bench.Service;

/// <summary>The room of four that the abuse benchmarks watch: made as players make it, through the lobby on
/// the shard the service picks, each bot streaming a car at 20 Hz, serviced on a thread of its own once
/// together.</summary>
internal sealed class GoodRoom
{
    private readonly Thread _thread;
    private volatile bool _running = true;

    private GoodRoom(Bot[] bots)
    {
        Bots = bots;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                foreach (var b in Bots)
                    b.Client.Service();
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
    }

    public Bot[] Bots { get; }

    /// <summary>True while all four are still in the room with no failure.</summary>
    public bool Intact => Bots.All(b => b.Client.Room?.PlayerCount == 4 && b.Failure is null);

    /// <summary>The room on the server at 127.0.0.1:<paramref name="port"/>, its states counted in
    /// <paramref name="pass"/>; null (with <paramref name="failure"/>) when it did not come together.</summary>
    public static GoodRoom? Open(int port, BotPass pass, out string failure)
    {
        var bots = Enumerable.Range(0, 4).Select(i => new Bot(i, pass, i * 0.011)).ToArray();
        foreach (var b in bots)
        {
            b.Client.SendRate = 20;
            b.Connect("127.0.0.1", port);
        }

        AbuseBenchmark.Pump(bots, () => bots.All(b => b.Client.IsReady));
        bots[0].Client.CreateRoom("good", new RoomOptions { MaxPlayers = 4 });
        AbuseBenchmark.Pump(bots, () => bots[0].Client.InRoom);
        foreach (var b in bots.Skip(1))
            b.Client.JoinRoom("good");
        AbuseBenchmark.Pump(bots, () => bots.All(b => b.Client.Room?.PlayerCount == 4));
        foreach (var b in bots)
            b.Client.CreateObject("BenchCar", default, System.Numerics.Quaternion.Identity)!.Streamer = new BotStreamer(pass);
        AbuseBenchmark.Pump(bots, () => bots.All(b => b.Copies == 3));
        failure = string.Join("; ", bots.Select(b => b.Failure).Where(f => f is not null));
        if (bots.All(b => b.Copies == 3))
            return new GoodRoom(bots);
        foreach (var b in bots)
            b.Client.Disconnect();
        return null;
    }

    public void Start() => _thread.Start();

    /// <summary>Counts the others' cars in <paramref name="pass"/> from now on.</summary>
    public void CountIn(BotPass pass)
    {
        foreach (var b in Bots)
        {
            foreach (var o in b.Client.Objects.Values)
            {
                if (!o.IsMine)
                    o.Streamer = new BotStreamer(pass);
            }
        }
    }

    public void Stop()
    {
        _running = false;
        _thread.Join();
    }

    public void Leave()
    {
        foreach (var b in Bots)
            b.Client.Disconnect();
    }
}
