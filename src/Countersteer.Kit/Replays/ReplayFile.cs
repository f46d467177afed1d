/*
 * Saves a recorded race as bytes and rebuilds it from them. Writing lays the replay out as a plain
 * binary body in memory, compresses it, then frames it with a header and checksum. Reading checks
 * the frame first, then unpacks the body and parses it with a range check on its counts and steps.
 * The body has no field tags, so WriteBody and ReadBody, with their helpers, must handle the same
 * fields in the same order; a change to one needs the same change in the other, and a new format
 * version if older files are to be told apart. The build identity is stored and handed back
 * without being compared here.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Countersteer.Engine.Storage;

namespace Countersteer.Kit.Replays;

/// <summary>
/// The replay file: "CSRP", the format version, the compressed body's length, the body (Brotli) and a
/// 64-bit FNV-1a checksum of all before it. Reading never throws: a file that is short, damaged,
/// foreign or from a newer format comes back as null with the reason.
/// </summary>
public static class ReplayFile
{
    /// <summary>The version this game writes and the newest it reads.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>The file name ending replays use.</summary>
    public const string Extension = ".replay";

    private const uint Magic = 0x50525343; // "CSRP" little-endian
    /// <summary>
    /// Magic at offset 0, version at 4, body length at 6; the body starts at 10.
    /// </summary>
    private const int HeaderBytes = 4 + 2 + 4;
    private const int ChecksumBytes = 8;
    private const int MostCars = 16;
    /// <summary>
    /// 64 MiB, the size at which Unpack stops growing its output.
    /// </summary>
    private const int MostBodyBytes = 64 << 20;
    /// <summary>
    /// 1,440,000 steps. With at most 16 cars, the event limit in ReadBody (steps times cars plus
    /// 16) stays near 23 million, well inside an int.
    /// </summary>
    private const int MostSteps = 100 * 60 * 60 * 4; // four hours at 100 Hz
    private const int MostText = 256;

    /// <summary>
    /// An identity of this build of the game's simulation: it changes whenever the code that drives a race
    /// does (deterministic builds derive module ids from their content).
    /// </summary>
    public static string BuildOf(params Type[] types)
    {
        var text = new StringBuilder();
        // Joins the module ids in argument order, so callers must pass the same types in the same
        // order to get identities that compare equal.
        foreach (var type in types) text.Append(type.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Fnv1a.Hash64(Encoding.UTF8.GetBytes(text.ToString())).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The file's bytes.</summary>
    public static byte[] Write(Replay replay)
    {
        var body = new MemoryStream();
        // The writer must be disposed before the buffer is used, so that everything is flushed;
        // leaveOpen keeps the stream usable for its length afterwards.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true)) WriteBody(w, replay);
        // GetBuffer avoids a copy but returns the whole backing array, which can be longer than
        // what was written, hence the slice to Length.
        var raw = body.GetBuffer().AsSpan(0, (int)body.Length);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out var packedLength, quality: 9, window: 22))
            throw new InvalidOperationException("the replay did not compress");
        // A body that packs to 1000 bytes gives a file of 1018: header at 0 to 9, body at 10 to
        // 1009, checksum at 1010.
        var bytes = new byte[HeaderBytes + packedLength + ChecksumBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), packedLength);
        packed.AsSpan(0, packedLength).CopyTo(bytes.AsSpan(HeaderBytes));
        var end = HeaderBytes + packedLength;
        // Must come last: the hash covers the header as well as the body, so both have to be in
        // place.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(end), Fnv1a.Hash64(bytes.AsSpan(0, end)));
        return bytes;
    }

    /// <summary>The replay in <paramref name="bytes"/>, or null with what is wrong with them.</summary>
    public static Replay? Read(ReadOnlySpan<byte> bytes, out string problem)
    {
        // The magic is tested before the full minimum length, so a short foreign file is reported
        // as no replay and not as one cut short.
        if (bytes.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            problem = "it is not a replay";
            return null;
        }
        if (bytes.Length < HeaderBytes + ChecksumBytes)
        {
            problem = "it is cut short";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        // Checked before the length and the checksum, because a newer format may lay out what
        // follows differently and should be reported as such.
        if (version > FormatVersion || version == 0)
        {
            problem = $"it is of format {version}, which this game does not know";
            return null;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]);
        // The sum is done in long: a damaged length near the int maximum would overflow and could
        // pass for a match.
        if (length < 0 || (long)HeaderBytes + length + ChecksumBytes != bytes.Length)
        {
            // Too few bytes means a truncated file; extra bytes or a negative length end up in the
            // second message.
            problem = bytes.Length < (long)HeaderBytes + length + ChecksumBytes ? "it is cut short" : "its length is wrong";
            return null;
        }
        var end = HeaderBytes + length;
        if (Fnv1a.Hash64(bytes[..end]) != BinaryPrimitives.ReadUInt64LittleEndian(bytes[end..]))
        {
            problem = "its checksum does not match";
            return null;
        }
        // A matching checksum shows that the bytes are as written, not that their values are in
        // range, so the parsing helpers still throw on bad values and this turns those exceptions
        // into a problem text.
        try
        {
            var raw = Unpack(bytes.Slice(HeaderBytes, length));
            using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            var replay = ReadBody(r);
            // Leftover bytes mean the body was laid out differently from how ReadBody read it.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes after the end");
            problem = "";
            return replay;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            problem = "its contents are damaged";
            return null;
        }
    }

    /// <summary>
    /// Decompresses into a buffer that grows as needed, since the header holds just the packed
    /// length and not the unpacked one.
    /// </summary>
    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var decoder = new BrotliDecoder();
        var output = new byte[Math.Max(packed.Length * 8, 4096)];
        var written = 0;
        var read = 0;
        while (true)
        {
            // Each pass carries on where the last one stopped, in both input and output; the
            // decoder keeps its own state between calls.
            var status = decoder.Decompress(packed[read..], output.AsSpan(written), out var consumed, out var produced);
            read += consumed;
            written += produced;
            if (status == System.Buffers.OperationStatus.Done) break;
            if (status == System.Buffers.OperationStatus.DestinationTooSmall)
            {
                if (output.Length >= MostBodyBytes) throw new InvalidDataException("too large");
                // Doubles the room but stops at the limit; if the data still does not fit at that
                // size, the next pass throws.
                Array.Resize(ref output, Math.Min(output.Length * 2, MostBodyBytes));
                continue;
            }
            // The whole input was given, so a request for more data is an error here just like
            // invalid data.
            throw new InvalidDataException("bad compressed data");
        }
        if (read != packed.Length) throw new InvalidDataException("bytes after the compressed data");
        return output.AsSpan(0, written).ToArray();
    }

    /// <summary>
    /// The largest short: components of -1 to 1 map to -32767 to 32767, which takes 8 bytes for a
    /// rotation instead of 16.
    /// </summary>
    private const float RotationScale = 32767f;

    private static void WriteBody(BinaryWriter w, Replay replay)
    {
        w.Write(replay.Build);
        w.Write(replay.Track);
        w.Write(replay.IsNetwork);
        w.Write(replay.Seed);
        w.Write(replay.FixedDelta);
        w.Write(replay.ReleaseStep);
        w.Write(replay.KeyframeSteps);
        // The count comes from the first car's controls, and ReadBody refuses the file unless
        // every car's track has exactly this many steps.
        w.Write(replay.StepCount);
        // One byte holds the count; ReadBody accepts 1 to 16 cars.
        w.Write((byte)replay.Cars.Count);
        foreach (var car in replay.Cars)
        {
            w.Write(car.Name);
            w.Write(car.CarAsset);
            w.Write(car.ColorIndex);
            w.Write(car.SpawnIndex);
            w.Write(car.IsPlayer);
            w.Write(car.IsCopy);
            w.Write(car.Place);
            w.Write(car.Finished);
            w.Write(car.TotalScore);
            w.Write(car.BestScore);
            w.Write(car.RaceTime);
        }
        foreach (var track in replay.Controls) WriteTrack(w, track);
        w.Write(replay.KeyframeCount);
        for (var k = 0; k < replay.KeyframeCount; k++)
        {
            w.Write(replay.KeyframeStep(k));
            for (var c = 0; c < replay.Cars.Count; c++) WriteState(w, replay.StateAt(k, c));
        }
        w.Write(replay.EventCount);
        for (var i = 0; i < replay.EventCount; i++)
        {
            ref readonly var e = ref replay.EventAt(i);
            w.Write(e.Step);
            w.Write((byte)e.Kind);
            w.Write((byte)e.Car);
            Write(w, e.Position);
            Write(w, e.Rotation);
            Write(w, e.Velocity);
            Write(w, e.Spin);
            w.Write(e.Value);
        }
        // The ghost's poses: a few millimetres and a hundredth of a degree are plenty to be seen by.
        w.Write(replay.PoseCount);
        for (var i = 0; i < replay.PoseCount; i++)
        {
            var (position, rotation) = replay.PoseAt(i);
            Write(w, position);
            // The clamp keeps a component that rounding pushed slightly past 1 from overflowing
            // the short.
            w.Write((short)Maths.Round(Math.Clamp(rotation.X, -1f, 1f) * RotationScale));
            w.Write((short)Maths.Round(Math.Clamp(rotation.Y, -1f, 1f) * RotationScale));
            w.Write((short)Maths.Round(Math.Clamp(rotation.Z, -1f, 1f) * RotationScale));
            w.Write((short)Maths.Round(Math.Clamp(rotation.W, -1f, 1f) * RotationScale));
        }
    }

    // Runs as (length, change of steering, change of throttle with the handbrake in its low bit):
    // small numbers that the compressor then packs further.
    private static void WriteTrack(BinaryWriter w, ControlTrack track)
    {
        w.Write7BitEncodedInt(track.RunCount);
        // Both sides start from the neutral code (steering and throttle fields 1024, handbrake
        // off), so the first run is a difference too.
        var previous = ControlCode.Pack(0f, 0f, false);
        for (var i = 0; i < track.RunCount; i++)
        {
            var code = track.CodeOf(i);
            w.Write7BitEncodedInt(track.LengthOf(i));
            // Steering going from 0 to 0.5 moves the field from 1024 to 1536: the difference 512
            // is stored as 1024, which takes two bytes.
            w.Write7BitEncodedInt(ZigZag(ControlCode.SteerField(code) - ControlCode.SteerField(previous)));
            var throttle = ZigZag(ControlCode.ThrottleField(code) - ControlCode.ThrottleField(previous));
            // The handbrake is stored as it is, not as a change. A throttle difference of 1024
            // becomes 2048, then 4096, or 4097 with the handbrake on.
            w.Write7BitEncodedInt((throttle << 1) | (ControlCode.Handbrake(code) ? 1 : 0));
            previous = code;
        }
    }

    private static Replay ReadBody(BinaryReader r)
    {
        var build = Text(r);
        var track = Text(r);
        var network = r.ReadBoolean();
        var seed = r.ReadInt32();
        var fixedDelta = r.ReadSingle();
        var release = r.ReadInt32();
        var keyframeSteps = r.ReadInt32();
        var steps = r.ReadInt32();
        var count = r.ReadByte();
        // A release of -1 is valid: the cars were never released. The step length test is written
        // as a negation so that NaN fails it too.
        if (count is 0 or > MostCars || steps is < 0 or > MostSteps || keyframeSteps < 1 || release < -1 || release > steps
            || !(fixedDelta > 0f && fixedDelta < 1f))
            throw new InvalidDataException("header out of range");
        var cars = new ReplayCar[count];
        for (var i = 0; i < count; i++)
        {
            // Initialisers run in the order written, so this order must match the one in
            // WriteBody.
            cars[i] = new ReplayCar
            {
                Name = Text(r),
                CarAsset = Text(r),
                ColorIndex = r.ReadInt32(),
                SpawnIndex = r.ReadInt32(),
                IsPlayer = r.ReadBoolean(),
                IsCopy = r.ReadBoolean(),
                Place = r.ReadInt32(),
                Finished = r.ReadBoolean(),
                TotalScore = r.ReadSingle(),
                BestScore = r.ReadSingle(),
                RaceTime = r.ReadSingle(),
            };
            if (cars[i].SpawnIndex < 0 || cars[i].SpawnIndex >= count) throw new InvalidDataException("spawn index");
        }
        // The room grows as runs come in: a header's step count alone must not make a large allocation.
        var replay = new Replay(cars, Math.Min(Math.Max(steps, 1), 4096), keyframeSteps)
        {
            Build = build,
            Track = track,
            IsNetwork = network,
            Seed = seed,
            FixedDelta = fixedDelta,
            ReleaseStep = release,
        };
        foreach (var controls in replay.Controls)
        {
            ReadTrack(r, controls);
            if (controls.StepCount != steps) throw new InvalidDataException("a car's controls do not cover the race");
        }
        var keyframes = r.ReadInt32();
        // Allows a few more than the interval gives: 1200 steps at one keyframe per 500 permit up
        // to 6.
        if (keyframes < 0 || keyframes > steps / keyframeSteps + 4) throw new InvalidDataException("keyframes");
        for (var k = 0; k < keyframes; k++)
        {
            var step = r.ReadInt32();
            if (step < 0 || step > steps) throw new InvalidDataException("keyframe step");
            var index = replay.AddKeyframe(step);
            for (var c = 0; c < count; c++) replay.SetState(index, c, ReadState(r));
        }
        var events = r.ReadInt32();
        if (events < 0 || events > steps * count + 16) throw new InvalidDataException("events");
        for (var i = 0; i < events; i++)
        {
            var step = r.ReadInt32();
            var kind = (ReplayEventKind)r.ReadByte();
            var car = r.ReadByte();
            // A step equal to the step count is accepted, for something noted after the last
            // controls. The car must index the field, and an unknown kind is refused.
            if (step < 0 || step > steps || car >= count || !Enum.IsDefined(kind)) throw new InvalidDataException("event");
            replay.AddEvent(new ReplayEvent(step, kind, car, Vector(r), Rotation(r), Vector(r), Vector(r), r.ReadSingle()));
        }
        var poses = r.ReadInt32();
        if (poses < 0 || poses > steps / Replay.PoseSteps + 4) throw new InvalidDataException("poses");
        for (var i = 0; i < poses; i++)
        {
            var position = Vector(r);
            var rotation = new Quaternion(r.ReadInt16() / RotationScale, r.ReadInt16() / RotationScale, r.ReadInt16() / RotationScale, r.ReadInt16() / RotationScale);
            // Lengths under 0.5 are refused: a stored rotation should be close to unit length, and
            // one near zero has no direction to normalise.
            if (rotation.LengthSquared() < 0.25f) throw new InvalidDataException("pose");
            // Rounding to shorts leaves the length slightly off 1, so it is restored here.
            replay.AddPose(position, Quaternion.Normalize(rotation));
        }
        return replay;
    }

    /// <summary>
    /// Rebuilds the codes by adding each stored change to the previous code, the reverse of
    /// WriteTrack.
    /// </summary>
    private static void ReadTrack(BinaryReader r, ControlTrack track)
    {
        var runs = r.Read7BitEncodedInt();
        if (runs < 0 || runs > MostSteps) throw new InvalidDataException("runs");
        var code = ControlCode.Pack(0f, 0f, false);
        for (var i = 0; i < runs; i++)
        {
            var length = r.Read7BitEncodedInt();
            var steer = ControlCode.SteerField(code) + UnZigZag(r.Read7BitEncodedInt());
            var packed = r.Read7BitEncodedInt();
            var throttle = ControlCode.ThrottleField(code) + UnZigZag(packed >> 1);
            // The length is tested before it is added to the step count, so the sum cannot
            // overflow. The field limits of 0 to 2048 keep Compose from spilling one field into
            // the next.
            if (length < 1 || length > MostSteps || track.StepCount + length > MostSteps
                || steer is < 0 or > 2 * ControlCode.Steps || throttle is < 0 or > 2 * ControlCode.Steps)
                throw new InvalidDataException("run");
            code = ControlCode.Compose(steer, throttle, (packed & 1) != 0);
            track.AddRun(code, length);
        }
    }

    /// <summary>
    /// Keyframes keep full floats, unlike the poses, because CarState.SameBits compares them to the
    /// bit.
    /// </summary>
    private static void WriteState(BinaryWriter w, in CarState s)
    {
        Write(w, s.Position);
        Write(w, s.Rotation);
        Write(w, s.Velocity);
        Write(w, s.Spin);
        w.Write(s.TotalScore);
        w.Write(s.BestScore);
        w.Write(s.Progress);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the reads follow the order of WriteState.
    /// </summary>
    private static CarState ReadState(BinaryReader r) =>
        new(Vector(r), Rotation(r), Vector(r), Vector(r), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Quaternion q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static Vector3 Vector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Quaternion Rotation(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static string Text(BinaryReader r)
    {
        var text = r.ReadString();
        // Counts characters, not the bytes they take in the file.
        if (text.Length > MostText) throw new InvalidDataException("text too long");
        return text;
    }

    /// <summary>
    /// Folds the sign into the low bit so small changes either way stay small: 0, -1, 1, -2 become
    /// 0, 1, 2, 3. A plain negative number would take five bytes in the 7-bit encoding.
    /// </summary>
    private static int ZigZag(int v) => (v << 1) ^ (v >> 31);

    /// <summary>
    /// Undoes ZigZag: 3 gives 1 from the shift, and its set low bit flips that to -2. The unsigned
    /// shift keeps the top bit from being copied down.
    /// </summary>
    private static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);
}
