/*
 * Assembles raw client messages so that tests can choose field values freely, such as another
 * protocol number or a stale sequence. The public methods hand Build a message kind and a callback
 * that writes the fields. The order of the writes is the wire layout, so it has to change together
 * with the code that reads these messages.
 */
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Tests.Support;

/// <summary>Hand-built client messages, for what the client library would never send.</summary>
public static class Messages
{
    /// <summary>
    /// Writes the kind ahead of the body and returns an array of its own, which stays valid apart
    /// from the writer.
    /// </summary>
    internal static byte[] Build(MessageKind kind, Action<NetWriter> body)
    {
        var w = new NetWriter();
        w.Kind(kind);
        body(w);
        return w.Written.ToArray();
    }

    public static byte[] Hello(string nick, ushort protocol = ProtocolInfo.Version, string app = "countersteer", string version = "1.0") =>
        Build(MessageKind.Hello, w =>
        {
            w.UShort(protocol);
            w.String(app);
            w.String(version);
            w.String(nick);
        });

    public static byte[] PlayerProperties(int target, PropertyTable table) =>
        Build(MessageKind.SetPlayerProperties, w =>
        {
            w.Int(target);
            w.Table(table);
        });

    /// <summary>
    /// The payload is zeros, so a streamer reading it gets zero values; its length must match what
    /// that streamer reads.
    /// </summary>
    public static byte[] Stream(int objectId, ushort sequence, int payloadBytes) =>
        Build(MessageKind.StreamState, w =>
        {
            w.Int(objectId);
            w.UShort(sequence);
            w.Bytes(new byte[payloadBytes]);
        });

    public static byte[] DestroyObject(int objectId) => Build(MessageKind.DestroyObject, w => w.Int(objectId));

    public static byte[] Rejoin(string nick, string room, byte[] ticket, int heard = -1, ushort protocol = ProtocolInfo.Version) =>
        Build(MessageKind.Rejoin, w =>
        {
            w.UShort(protocol);
            w.String("countersteer");
            w.String("1.0");
            w.String(nick);
            w.String(room);
            w.Bytes(ticket);
            w.Int(heard);
        });

    public static byte[] JoinLobby() => Build(MessageKind.JoinLobby, _ => { });
}
