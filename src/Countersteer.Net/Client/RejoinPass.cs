namespace Countersteer.Net.Client;

/// <summary>What takes this player's seat back after its link dropped, or after its game was restarted during
/// the race: the room, the service's single-use ticket (secret: keep it where only this player's game reads it),
/// and where the room is served. The service keeps the seat for <see cref="GraceSeconds"/> after the link went
/// silent; a ticket is good for the nick name and room it was given with, once.</summary>
public sealed record RejoinPass(string Room, string NickName, string Ticket, string? Host, int Port, double GraceSeconds)
{
    internal byte[] TicketBytes => Convert.FromHexString(Ticket);

    /// <summary>A pass read back from storage; null when it does not hold a well-formed ticket.</summary>
    public static RejoinPass? Parse(string room, string nickName, string ticket, string host, int port, double graceSeconds)
    {
        if (room.Length == 0 || ticket.Length != 32 || !ticket.All(Uri.IsHexDigit) || port is <= 0 or > 65535)
            return null;
        return new RejoinPass(room, nickName, ticket.ToUpperInvariant(), host.Length == 0 ? null : host, port, graceSeconds);
    }

    /// <inheritdoc/>
    public override string ToString() => $"rejoin pass for room '{Room}'";
}
