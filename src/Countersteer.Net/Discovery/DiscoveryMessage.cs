using System.Buffers.Binary;
using System.Text;

namespace Countersteer.Net.Discovery;

/// <summary>
/// The two datagrams of finding services on the local network. A probe is at least
/// <see cref="ProbeLength"/> bytes: "CSLQ", the layout version, a nonce, zeros. An answer is "CSLA",
/// the version, the probe's nonce, the service's port, its players and rooms, and its name (at most
/// <see cref="MaxNameBytes"/> bytes of UTF-8). An answer is never longer than the probe it answers,
/// so answering cannot multiply anybody's traffic.
/// </summary>
public static class DiscoveryMessage
{
    /// <summary>The port services answer probes on unless configured otherwise.</summary>
    public const int DefaultPort = 27950;

    /// <summary>The length of a probe; shorter datagrams get no answer.</summary>
    public const int ProbeLength = 64;

    /// <summary>The longest name an answer carries, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 40;

    /// <summary>The length of an answer with the longest name.</summary>
    public const int MaxAnswerLength = 16 + MaxNameBytes;

    private const byte LayoutVersion = 1;
    private static ReadOnlySpan<byte> ProbeMagic => "CSLQ"u8;
    private static ReadOnlySpan<byte> AnswerMagic => "CSLA"u8;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes a probe carrying <paramref name="nonce"/> into <paramref name="buffer"/> (at least <see cref="ProbeLength"/> bytes).</summary>
    public static int WriteProbe(Span<byte> buffer, uint nonce)
    {
        buffer[..ProbeLength].Clear();
        ProbeMagic.CopyTo(buffer);
        buffer[4] = LayoutVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[5..], nonce);
        return ProbeLength;
    }

    /// <summary>The nonce of a well-formed probe.</summary>
    public static bool TryReadProbe(ReadOnlySpan<byte> datagram, out uint nonce)
    {
        nonce = 0;
        if (datagram.Length < ProbeLength || !datagram.StartsWith(ProbeMagic) || datagram[4] != LayoutVersion) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        return true;
    }

    /// <summary>Writes an answer; the name is cut (on a character boundary) to <see cref="MaxNameBytes"/>.</summary>
    public static int WriteAnswer(Span<byte> buffer, uint nonce, int servicePort, int players, int rooms, string name)
    {
        AnswerMagic.CopyTo(buffer);
        buffer[4] = LayoutVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[5..], nonce);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[9..], (ushort)servicePort);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[11..], (ushort)Math.Clamp(players, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[13..], (ushort)Math.Clamp(rooms, 0, ushort.MaxValue));
        var nameBytes = FitName(name, buffer[16..(16 + MaxNameBytes)]);
        buffer[15] = (byte)nameBytes;
        return 16 + nameBytes;
    }

    /// <summary>Reads an answer; false for anything malformed.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> datagram, out uint nonce, out int servicePort, out int players, out int rooms, out string name)
    {
        (nonce, servicePort, players, rooms, name) = (0, 0, 0, 0, "");
        if (datagram.Length < 16 || datagram.Length > MaxAnswerLength || !datagram.StartsWith(AnswerMagic) || datagram[4] != LayoutVersion) return false;
        var length = datagram[15];
        if (length > MaxNameBytes || datagram.Length != 16 + length) return false;
        nonce = BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
        servicePort = BinaryPrimitives.ReadUInt16LittleEndian(datagram[9..]);
        players = BinaryPrimitives.ReadUInt16LittleEndian(datagram[11..]);
        rooms = BinaryPrimitives.ReadUInt16LittleEndian(datagram[13..]);
        if (servicePort == 0) return false;
        try
        {
            name = StrictUtf8.GetString(datagram.Slice(16, length));
        }
        catch (ArgumentException)
        {
            return false;
        }
        // Another machine's text: nothing that moves a line or a cursor.
        name = string.Concat(name.Where(c => !char.IsControl(c)));
        return true;
    }

    private static int FitName(string name, Span<byte> target)
    {
        var written = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (written + rune.Utf8SequenceLength > target.Length) break;
            written += rune.EncodeToUtf8(target[written..]);
        }
        return written;
    }
}
