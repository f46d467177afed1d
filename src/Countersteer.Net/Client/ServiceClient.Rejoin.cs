using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Client;

// Taking the seat back: when the link of a client in a room drops, the service keeps its seat for a while;
// the client connects again by itself with its rejoin ticket, holds what the game sends meanwhile, and is
// sent what it missed. A game restarted during a race comes back the same way, from a stored pass.
public sealed partial class ServiceClient
{
    // Seconds between attempts while the link is still down.
    private const double RejoinRetryWait = 0.5;

    // What the game may send while the seat is being taken back; past this it is refused with an error line.
    private const int MostHeldWhileRejoining = 1024;

    private readonly List<(byte[] Message, bool Reliable)> _heldForRejoin = new();
    private byte[]? _rejoinTicket;
    private double _seatGrace;
    private SeatRejoin? _rejoin;
    private IClientTransport? _rejoinFrom;
    private bool _rejoinFromScratch;
    private DisconnectCause _rejoinCause;
    private string? _rejoinReason;
    private double _rejoinUntil = double.PositiveInfinity;
    private double _rejoinRetryAt = double.PositiveInfinity;

    // Reliable messages taken in from the service since its welcome: where a rejoin asks it to carry on.
    private int _heard;

    /// <summary>What takes this player's seat back, while it has one in a room (null otherwise).</summary>
    public RejoinPass? RejoinPass { get; private set; }

    /// <summary>The link dropped and the client is taking its seat back (or a restarted game its old one).</summary>
    public bool IsRejoining => State == ClientState.Rejoining;

    /// <summary>Takes back the seat a stored <paramref name="pass"/> names, for a game restarted while its race ran:
    /// the room then arrives as on a join (<see cref="IServiceListener.OnJoinedRoom"/>), with this player's own
    /// objects among those there, owned by it. A refusal (the seat is gone, the ticket used) is a disconnect
    /// with <see cref="DisconnectCause.RejoinRefused"/>.</summary>
    public bool Rejoin(RejoinPass pass, IClientTransport transport, Func<string, int, IClientTransport>? shardTransports = null)
    {
        if (State != ClientState.Disconnected)
        {
            _log.Warning("rejoin ignored: the client is connected or connecting already");
            return false;
        }

        _nodes = Array.Empty<(string, int)>();
        _transport = transport;
        _connectedThrough = transport;
        _shardTransports = shardTransports;
        LastDisconnectCause = DisconnectCause.None;
        _inbox.Clear();
        _nickName = pass.NickName;
        LocalPlayer.NickName = pass.NickName;
        _rejoinTicket = pass.TicketBytes;
        _seatGrace = pass.GraceSeconds;
        _rejoinFromScratch = true;
        State = ClientState.Rejoining;
        _rejoinUntil = double.PositiveInfinity;
        Attempt(transport, pass.Room, heard: -1);
        return true;
    }

    /// <summary><see cref="Rejoin(RejoinPass, IClientTransport, Func{string, int, IClientTransport}?)"/> over UDP, to where the pass says.</summary>
    public bool RejoinUdp(RejoinPass pass, string fallbackHost, UdpClientOptions? options = null)
    {
        options ??= new UdpClientOptions();
        var host = pass.Host ?? fallbackHost;
        return Rejoin(pass, new UdpClientTransport(host, pass.Port, options, _log), UdpShards(host, options));
    }

    // Besides the link's own failures, a service that no longer knows the connection (it timed the client out
    // first, during a stall of the game's) closes it as unknown: the seat is kept all the same.
    private static bool LinkDropped(DisconnectCause cause) =>
        cause is DisconnectCause.ServerTimeout or DisconnectCause.HostUnreachable or DisconnectCause.NetworkUnreachable
            or DisconnectCause.TransportError or DisconnectCause.ServerClosed;

    // From ClosedFrom: true when the lost link is worth coming back over, and the attempts have begun. A client
    // given several nodes carries on at the next one instead: from here a node that went and a link that dropped
    // look the same, and the room goes with its node.
    private bool StartRejoin(DisconnectCause cause, string? reason)
    {
        if (State != ClientState.Ready || Room is null || _rejoinTicket is null || _seatGrace <= 0 || !LinkDropped(cause)
            || _hop is not null || _transport is null || _nodes.Length > 1)
            return false;
        State = ClientState.Rejoining;
        _rejoinFromScratch = false;
        _rejoinCause = cause;
        _rejoinReason = reason;
        _rejoinFrom = _transport;
        _rejoinUntil = Settings.Clock() + _seatGrace;
        _log.Info($"the link to the service dropped ({cause}); taking the seat back within {_seatGrace:0.#} s");
        Notify(l => l.OnConnectionInterrupted(cause));
        Attempt(_transport.Renewed(), Room.Name, _heard);
        return true;
    }

    private void Attempt(IClientTransport? transport, string room, int heard)
    {
        _rejoinRetryAt = double.PositiveInfinity;
        if (transport is null || _rejoinTicket is null)
        {
            GiveUpRejoin(_rejoinCause, _rejoinReason);
            return;
        }

        var w = new NetWriter(128);
        w.Kind(MessageKind.Rejoin);
        w.UShort(ProtocolInfo.Version);
        w.String(Settings.AppId);
        w.String(Settings.GameVersion);
        w.String(LocalPlayer.NickName);
        w.String(room);
        w.Bytes(_rejoinTicket);
        w.Int(heard);
        _rejoin = new SeatRejoin(this, transport, w.Written.ToArray());
        transport.Open(_rejoin);
    }

    internal bool IsRejoin(SeatRejoin attempt) => _rejoin == attempt;

    // From Service(): the next attempt once the wait is over, and the end of the grace period.
    private void RejoinIfDue()
    {
        if (State != ClientState.Rejoining)
            return;
        var now = Settings.Clock();
        if (now >= _rejoinUntil)
        {
            _log.Info($"the seat was not taken back within {_seatGrace:0.#} s");
            GiveUpRejoin(_rejoinCause, _rejoinReason);
            return;
        }

        if (_rejoin is null && now >= _rejoinRetryAt && Room is not null)
            Attempt(_rejoinFrom?.Renewed(), Room.Name, _heard);
    }

    // Runs inside the transport's poll: what follows on this connection is counted on from the service's figure.
    internal void RejoinArrived(SeatRejoin attempt, int number, int from, bool fromScratch)
    {
        if (_rejoin != attempt)
            return;
        _heard = from;
        _inbox.Enqueue((Action)(() =>
        {
            if (_rejoin != attempt)
                return;
            _transport = attempt.Transport;
            _rejoin = null;
            _rejoinFrom = null;
            _rejoinUntil = double.PositiveInfinity;
            State = ClientState.Ready;
            LocalPlayer.Number = number;
            if (fromScratch)
                ForgetServiceClock();
            foreach (var (message, reliable) in _heldForRejoin)
                _transport.Send(message, reliable);
            _heldForRejoin.Clear();
            _log.Info($"back on seat {number}");
            Notify(l => l.OnRejoined());
        }));
    }

    internal void RejoinFailed(SeatRejoin attempt, DisconnectCause cause, string? reason)
    {
        if (_rejoin != attempt)
            return;
        _rejoin = null;
        attempt.Transport.Close();

        // Still no way through: try again a little later, until the grace period is over. An answer from the
        // service (a refusal) ends it at once.
        if (!_rejoinFromScratch && (cause == DisconnectCause.ConnectFailed || LinkDropped(cause)))
        {
            _rejoinRetryAt = Settings.Clock() + RejoinRetryWait;
            return;
        }

        _log.Info($"the seat could not be taken back: {cause}{(reason is null ? "" : $" ({reason})")}");
        // After a dropped link the player hears of the drop, as before there were seats to take back.
        if (_rejoinFromScratch)
            GiveUpRejoin(cause, reason);
        else
            GiveUpRejoin(_rejoinCause, _rejoinReason);
    }

    private void GiveUpRejoin(DisconnectCause cause, string? reason)
    {
        _rejoin?.Transport.Close();
        _rejoin = null;
        _backToLobby = false;
        Teardown(cause);
        _nodes = Array.Empty<(string, int)>();
        Notify(l => l.OnDisconnected(cause, reason));
    }

    // What the game sends while the seat is being taken back goes out once it is.
    private bool HoldForRejoin(ReadOnlySpan<byte> message, bool reliable)
    {
        if (_heldForRejoin.Count >= MostHeldWhileRejoining)
        {
            _log.Error("a request was dropped: too many are waiting for the seat to be taken back");
            return false;
        }

        _heldForRejoin.Add((message.ToArray(), reliable));
        return true;
    }

    private void RejoinTicketGiven(ref NetReader r)
    {
        var ticket = r.Bytes(16).ToArray();
        var graceMs = r.Int();
        if (Room is null)
            return;
        _rejoinTicket = ticket;
        _seatGrace = graceMs / 1000.0;
        var destination = _transport?.Destination;
        RejoinPass = new RejoinPass(Room.Name, LocalPlayer.NickName, Convert.ToHexString(ticket), destination?.Host, destination?.Port ?? 0, _seatGrace);
        var pass = RejoinPass;
        Notify(l => l.OnRejoinPassChanged(pass));
    }

    private void ForgetRejoinPass()
    {
        _rejoinTicket = null;
        _heldForRejoin.Clear();
        if (RejoinPass is null)
            return;
        RejoinPass = null;
        Notify(l => l.OnRejoinPassChanged(null));
    }

    private void PlayerAway(int number, bool away)
    {
        if (Room?.GetPlayer(number) is not { } player || player.IsLocal)
            return;
        player.IsAway = away;
        if (away)
            Notify(l => l.OnPlayerAway(player));
        else
            Notify(l => l.OnPlayerBack(player));
    }
}
