/*
 * Exercises the streaming of an object's state from its owner to the other players of a room, on
 * the in-memory rig with its manual clock. A test puts players in a room, spawns a car, attaches a
 * streamer on either end and steps the clock. The client calls WriteState on the owner's streamer
 * and ReadState on the copies' streamers, and the tests compare the counters and values left
 * there. A copy can be given its streamer after Settle has delivered the object, because until
 * then the other client's Objects has no entry for it.
 */
using System.Numerics;
using Countersteer.Net.Client;
using Countersteer.Net.Tests.Support;

namespace Countersteer.Net.Tests;

public sealed class StreamTests
{
    /// <summary>The car's per-tick state: position, rotation, velocity, yaw rate, steering, throttle, brake (53 bytes).</summary>
    private sealed class CarState : IStateStreamer
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Velocity;
        public float YawRate;
        public float Steer;
        public float Throttle;
        public bool Brake;
        public int Reads;
        public int Writes;
        public int LastLength;

        public void WriteState(StateWriter writer)
        {
            Writes++;
            writer.WriteVector3(Position);
            writer.WriteQuaternion(Rotation);
            writer.WriteVector3(Velocity);
            writer.WriteFloat(YawRate);
            writer.WriteFloat(Steer);
            writer.WriteFloat(Throttle);
            writer.WriteBool(Brake);
            LastLength = writer.Length;
        }

        /// <summary>
        /// Reads the fields in the order WriteState wrote them, since nothing in the payload names
        /// them. The two assertions at the end hold for a payload of exactly 53 bytes: 12 + 16 + 12
        /// for the vectors and rotation, 4 for each of three floats, and 1 for the brake.
        /// </summary>
        public void ReadState(StateReader reader)
        {
            Reads++;
            Position = reader.ReadVector3();
            Rotation = reader.ReadQuaternion();
            Velocity = reader.ReadVector3();
            YawRate = reader.ReadFloat();
            Steer = reader.ReadFloat();
            Throttle = reader.ReadFloat();
            Brake = reader.ReadBool();
            Assert.False(reader.IsTruncated);
            Assert.Equal(0, reader.Remaining);
        }
    }

    [Fact]
    public void TheOwnerStreamsAtItsSendRateToEverybodyElse()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        var c = rig.Connect("C");
        rig.Room("r", a, b, c);
        var car = Rig.Spawn(a);
        var mine = new CarState { Position = new(1, 2, 3), Rotation = new(0.1f, 0.2f, 0.3f, 0.9f), Velocity = new(4, 5, 6), YawRate = 0.5f, Steer = -1, Throttle = 0.75f, Brake = true };
        rig.Settle();
        // The copies get their streamers before the owner gets its own, so no state is written
        // that they could miss, and Reads can be compared with Writes exactly.
        var copies = new[] { b, c }.Select(p => { var s = new CarState(); p.Client.Objects[car.Id].Streamer = s; return s; }).ToArray();
        car.Streamer = mine;

        rig.Advance(1.0);

        Assert.Equal(53, mine.LastLength);
        Assert.Equal(0, mine.Reads);
        // About 20 writes in one second at the default rate. Two receivers do not double the
        // count, because a state is written once per send and relayed.
        Assert.InRange(mine.Writes, 19, 21);
        foreach (var copy in copies)
        {
            Assert.Equal(mine.Writes, copy.Reads);
            Assert.Equal((mine.Position, mine.Rotation, mine.Velocity, mine.YawRate, mine.Steer, mine.Throttle, mine.Brake),
                (copy.Position, copy.Rotation, copy.Velocity, copy.YawRate, copy.Steer, copy.Throttle, copy.Brake));
        }
    }

    [Fact]
    public void AHigherSendRateSendsMoreStates()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);
        a.Client.SendRate = 50;
        var car = Rig.Spawn(a);
        var mine = new CarState();
        car.Streamer = mine;

        // At 50 sends a second one is due each 0.02 s, so a 0.005 s step gives four clock steps
        // per send.
        rig.Advance(1.0, step: 0.005);

        Assert.InRange(mine.Writes, 49, 51);
    }

    [Fact]
    public void StaleStatesAreDroppedAndOnlyTheNewestOfAFrameIsRead()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);
        var car = Rig.Spawn(a);
        rig.Settle();
        var copy = new CarState();
        b.Client.Objects[car.Id].Streamer = copy;

        void Send(params ushort[] sequences)
        {
            // The whole batch is in flight before the rig settles. The car has no streamer here,
            // so these hand-numbered states are what the copy gets. Sending 5 and 3 gives one
            // read, 4 is older than 5 and adds none, and 6 brings the count to two.
            foreach (var s in sequences)
                a.Transport.Send(Support.Messages.Stream(car.Id, s, 53), reliable: false);
            rig.Settle();
        }

        Send(5, 3);
        Assert.Equal(1, copy.Reads);
        Send(4);
        Assert.Equal(1, copy.Reads);
        Send(6);
        Assert.Equal(2, copy.Reads);
    }

    [Fact]
    public void AStateLargerThanTheServiceAllowsIsNotSent()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        rig.Room("r", a, b);
        var car = Rig.Spawn(a);
        car.Streamer = new Oversized();
        rig.Settle();
        var copy = new CarState();
        b.Client.Objects[car.Id].Streamer = copy;

        rig.Advance(0.2);

        Assert.Equal(0, copy.Reads);
        Assert.True(a.Client.IsReady);
    }

    private sealed class Oversized : IStateStreamer
    {
        public void WriteState(StateWriter writer)
        {
            // One hundred vectors of 12 bytes make 1200 bytes, more than the writer holds. It
            // flags the overflow instead of throwing, and the state is then not sent while the
            // client stays ready.
            for (var i = 0; i < 100; i++)
                writer.WriteVector3(Vector3.One);
            Assert.True(writer.Overflowed);
        }

        public void ReadState(StateReader reader)
        {
        }
    }
}
