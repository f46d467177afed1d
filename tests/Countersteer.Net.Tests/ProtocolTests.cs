/*
 * Tests the wire format on its own and then the service behind it. Values go through NetWriter and
 * back through NetReader, and damaged input must end in MalformedMessageException and nothing
 * else. The last test feeds cut and random messages to a running service and checks that two
 * ordinary players are unaffected. The Values rows are shared: they serve the round trip, the
 * truncation check and the property table in ValidMessages, so a type added there is covered in
 * all three.
 */
using System.Numerics;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class ProtocolTests
{
    private static readonly DecodeLimits Wide = DecodeLimits.Client;

    /// <summary>
    /// Includes the edge cases of each kind: null, an empty string, characters of several bytes, an
    /// empty string within an array, and object arrays inside one another.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, -123456, 3.25f, "", "Grüße 🚗",
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { true, false }, new byte[] { 1, 2, 3 }, new[] { 1, -1 }, new[] { 0.5f }, new[] { "a", "" },
        new[] { Vector2.One }, new[] { new Vector3(0f, 1f, 0f) }, new[] { Quaternion.Identity },
        new object?[] { 1, "x", null, new object?[] { true, new[] { 2f } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueTypeTravelsUnchanged(object? value)
    {
        var w = new NetWriter();
        w.Value(value);
        var r = new NetReader(w.Written, Wide);

        Assert.Equal(value, r.Value());
        r.ExpectEnd();
        // Skipping must use up exactly as many bytes as reading, or whatever follows a skipped
        // value would be read from the wrong place.
        var skip = new NetReader(w.Written, Wide);
        skip.SkipValue();
        skip.ExpectEnd();
    }

    /// <summary>
    /// Holds types without an encoding, a string array with a null element, and object arrays
    /// nested five deep, which is beyond the depth allowed.
    /// </summary>
    public static TheoryData<object> Unsupported => new()
    {
        1.5, 2L, new List<int>(), new object(), new string?[] { null },
        new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void ValuesThatCannotTravelAreRefusedBeforeSending(object value)
    {
        Assert.False(NetValues.IsSupported(value));
        Assert.Throws<ArgumentException>(() => PropertyTable.Of("k", value));
    }

    [Fact]
    public void TheDecoderFailsOnlyWithItsOwnErrorOnRandomAndTruncatedInput()
    {
        // A fixed seed repeats the same inputs on every run, so a failure can be reproduced.
        // Lengths run from 0 to 47, which includes empty input.
        var random = new Random(4);
        var buffer = new byte[48];
        for (var i = 0; i < 20000; i++)
        {
            random.NextBytes(buffer);
            var length = random.Next(buffer.Length);
            DecodeAll(buffer.AsSpan(0, length));
        }

        // Iterating theory data yields rows, so each value is written inside a one-element object
        // array. Every shorter prefix, from no bytes up to one byte missing, must throw; none may
        // pass as a complete value.
        foreach (var value in Values)
        {
            var w = new NetWriter();
            w.Value(value);
            for (var cut = 0; cut < w.Length; cut++)
                Assert.Throws<MalformedMessageException>(() => new NetReader(w.Written[..cut].ToArray(), Wide).Value());
        }
    }

    /// <summary>
    /// Tries four ways of reading on the same bytes, each with a fresh reader. Only
    /// MalformedMessageException is swallowed, so any other exception, such as an index out of
    /// range, escapes and fails the test.
    /// </summary>
    private static void DecodeAll(ReadOnlySpan<byte> bytes)
    {
        foreach (var read in new Action<NetReader>[] { r => r.Value(), r => r.Table(), r => r.SkipValues(100), r => r.StringArray(10, 10) })
        {
            try
            {
                read(new NetReader(bytes, new DecodeLimits(64, 64, 16, 4)));
            }
            catch (MalformedMessageException)
            {
            }
        }
    }

    [Fact]
    public void RandomAndTruncatedMessagesNeverHarmTheServiceOrOtherClients()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);
        var car = Rig.Spawn(a);
        rig.Settle();

        // Uses the id of a car that exists, so messages about objects refer to something real in
        // the room.
        var valid = ValidMessages(car.Id);
        var random = new Random(7);
        var inputs = new List<byte[]>();
        foreach (var m in valid)
        {
            // Starts at 1 and stops before the full length, so each input has its kind byte but
            // lacks at least one byte at the end.
            for (var cut = 1; cut < m.Length; cut++)
                inputs.Add(m[..cut]);
        }

        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(1, 40)];
            random.NextBytes(bytes);
            // The first byte is the message kind. Half of the random inputs get one from 1 to 15,
            // because a byte drawn from all 256 would often be turned away as unknown before the
            // rest is read.
            if (i % 2 == 0)
                bytes[0] = (byte)random.Next(1, 16);
            inputs.Add(bytes);
        }

        foreach (var input in inputs)
        {
            // Each input gets its own connection, since a malformed message closes the one it came
            // on. Joining the lobby first puts that connection past its hello when the input
            // arrives.
            var raw = rig.Raw();
            raw.Send(Messages.JoinLobby());
            raw.Send(input);
            rig.Settle();
            raw.Transport.Close();
            rig.Settle();
            // Keeps the rig from carrying thousands of finished connections through every later
            // Settle.
            rig.Raws.Remove(raw);
        }

        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
        // Just A and B remain, so none of the raw connections was left behind in the service.
        Assert.Equal(2, rig.Core.Stats.Connections);
        a.Seen.Clear();
        b.Client.RaiseEvent(9, "still here", Receivers.All, reliable: true);
        rig.Settle();
        Assert.Equal(["event 9 from 2"], a.Seen.Lines);
    }

    /// <summary>
    /// One well-formed message for each case, to be cut up by the caller. The last carries a table
    /// with all the rows of Values, so its prefixes end inside every type of value.
    /// </summary>
    private static List<byte[]> ValidMessages(int objectId)
    {
        var all = new PropertyTable();
        var i = 0;
        foreach (var v in Values)
            all.Set($"k{i++}", v);
        return
        [
            Messages.Hello("nick"),
            Messages.Build(MessageKind.CreateRoom, w => { w.String("room"); w.Bool(true); w.Bool(true); w.Byte(4); w.Table(PropertyTable.Of("rc", "x")); w.StringArray(["rc"]); }),
            Messages.Build(MessageKind.JoinRoom, w => w.String("r")),
            Messages.PlayerProperties(0, PropertyTable.Of("a", 1, "b", new[] { 1f, 2f })),
            Messages.Build(MessageKind.SetRoomProperties, w => w.Table(PropertyTable.Of("tn", "T"))),
            Messages.Build(MessageKind.SetRoomFlags, w => { w.Byte(3); w.Bool(false); w.Bool(true); }),
            Messages.Build(MessageKind.RaiseEvent, w => { w.Byte(1); w.Byte(1); w.Bool(true); w.Value(new object?[] { 1, "x", Vector3.One }); }),
            Messages.Build(MessageKind.KickPlayer, w => w.Int(1)),
            Messages.Build(MessageKind.CreateObject, w => { w.Int(objectId); w.String("Car"); w.Vector3(Vector3.One); w.Quaternion(Quaternion.Identity); }),
            Messages.Build(MessageKind.RemoteCall, w => { w.Int(objectId); w.Byte(0); w.String("UpdateTotalScore"); w.Values(new object?[] { 1f, "two" }); }),
            Messages.Build(MessageKind.SetNickName, w => w.String("n2")),
            Messages.Stream(objectId, 1, 53),
            Messages.Build(MessageKind.SetPlayerProperties, w => { w.Int(0); w.Table(all); }),
        ];
    }
}
