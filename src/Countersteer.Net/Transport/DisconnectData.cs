/*
 * Packs a disconnect as one cause byte followed by UTF-8 text, and unpacks it for
 * UdpClientTransport when a close or refusal carries data.
 */
using System.Text;

namespace Countersteer.Net.Transport;

/// <summary>The cause and text a closing service sends along with the transport's disconnect.</summary>
internal static class DisconnectData
{
    public static byte[] Encode(DisconnectCause cause, string reason)
    {
        // The cut counts UTF-16 units, so the encoded text stays within 600 bytes.
        var text = reason.Length > 200 ? reason[..200] : reason;
        var bytes = new byte[1 + Encoding.UTF8.GetByteCount(text)];
        bytes[0] = (byte)cause;
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(1));
        return bytes;
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out DisconnectCause cause, out string reason)
    {
        // Set first, so a false return still leaves usable values.
        cause = DisconnectCause.ServerClosed;
        reason = "";
        if (data.Length == 0 || !Enum.IsDefined((DisconnectCause)data[0]))
            return false;
        cause = (DisconnectCause)data[0];
        reason = Encoding.UTF8.GetString(data[1..]);
        return true;
    }
}
