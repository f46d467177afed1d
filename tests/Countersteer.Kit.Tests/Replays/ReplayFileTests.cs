/*
 * Checks that a replay survives being written and read, that damaged files are refused with a
 * reason, and that the store keeps the right ones. Sample builds the replay the tests share, and
 * Damage turns its bytes into one kind of bad file. The reader is tried first on bytes alone, then
 * through a ReplayStore on a temporary folder, where a bad file is renamed and logged. In a
 * written file the last eight bytes are a checksum of everything before them, so a test that wants
 * to reach the later checks has to seal its changes again.
 */
using System.Buffers.Binary;
using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;
using Countersteer.Kit.Replays;

namespace Countersteer.Kit.Tests.Replays;

/// <summary>
/// Sample and Damage are internal, so other tests in the assembly can use them too.
/// </summary>
public sealed class ReplayFileTests
{
    /// <summary>Three cars over 700 steps: full lock both ways, a pedal sweep, handbrake pulls, long holds, two keyframes, events.</summary>
    internal static Replay Sample(string track = "Track01", float playerTotal = 1234.5f)
    {
        // Spawn order differs from list order (0, 2, 1), and the colour, copy and finish values
        // vary, so a mixed-up field shows in the comparison.
        var cars = new[]
        {
            new ReplayCar { Name = "Player 1", CarAsset = "Car01", ColorIndex = 2, SpawnIndex = 0, IsPlayer = true, TotalScore = playerTotal, Place = 1, Finished = true },
            new ReplayCar { Name = "Bot_1", CarAsset = "Car02", ColorIndex = -1, SpawnIndex = 2 },
            new ReplayCar { Name = "Bot_2", CarAsset = "Car03", ColorIndex = 0, SpawnIndex = 1, IsCopy = true },
        };
        var replay = new Replay(cars, 700, 300) { Build = "b", Track = track, Seed = 9, ReleaseStep = 50 };
        for (var step = 0; step < 700; step++)
        {
            // Steering flips from one lock to the other every 100 steps, and the handbrake is on
            // for single steps at 0, 97, 194 and so on.
            replay.Controls[0].Add(ControlCode.Pack(step % 200 < 100 ? -1f : 1f, 1f, step % 97 == 0));
            // The throttle climbs evenly from -1 at step 0 to just under 1 at step 699, while the
            // steering changes at almost every step.
            replay.Controls[1].Add(ControlCode.Pack(Maths.Sin(step * 0.05f), step / 700f * 2f - 1f, false));
            // Values that hold for hundreds of steps, changing only after step 399 and, for the
            // handbrake, after step 600.
            replay.Controls[2].Add(ControlCode.Pack(0f, step < 400 ? 0.5f : -0.25f, step > 600));
            if (step is 50 or 350)
            {
                // A keyframe holds one state for each car; step and car number go into the values
                // so that no two states are alike.
                var k = replay.AddKeyframe(step);
                for (var c = 0; c < 3; c++)
                    replay.SetState(k, c, new CarState(new Vector3(step, c, -1.5f), Quaternion.CreateFromYawPitchRoll(step * 0.01f, 0f, 0f),
                        new Vector3(1f, 2f, 3f), new Vector3(0f, c * 0.5f, 0f), step * 10f, step, step * 0.3f));
            }
        }
        // Events are added in step order, one with a position and one with only a value, so both
        // shapes make the round trip.
        replay.AddEvent(new ReplayEvent(120, ReplayEventKind.ResetInStep, 1, new Vector3(5f, 0.5f, 6f), Quaternion.Identity, default, default, 0f));
        replay.AddEvent(new ReplayEvent(300, ReplayEventKind.TotalScore, 2, default, default, default, default, 777.25f));
        return replay;
    }

    [Fact]
    public void AReplayReadsBackStepForStepWithItsFieldKeyframesAndEvents()
    {
        var replay = Sample();
        // Read returns null on failure and puts the reason in problem, which the next line uses as
        // its message.
        var back = ReplayFile.Read(ReplayFile.Write(replay), out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal((replay.Build, replay.Track, replay.Seed, replay.ReleaseStep, replay.StepCount, replay.KeyframeSteps),
            (back.Build, back.Track, back.Seed, back.ReleaseStep, back.StepCount, back.KeyframeSteps));
        for (var c = 0; c < 3; c++)
        {
            var (a, b) = (replay.Cars[c], back.Cars[c]);
            Assert.Equal((a.Name, a.CarAsset, a.ColorIndex, a.SpawnIndex, a.IsPlayer, a.IsCopy, a.TotalScore),
                (b.Name, b.CarAsset, b.ColorIndex, b.SpawnIndex, b.IsPlayer, b.IsCopy, b.TotalScore));
            // Controls are read forwards from Start, one code per Next, so both readers must
            // advance together through all 700 steps.
            var (x, y) = (replay.Controls[c].Start(), back.Controls[c].Start());
            for (var step = 0; step < replay.StepCount; step++) Assert.Equal(x.Next(), y.Next());
        }
        Assert.Equal(2, back.KeyframeCount);
        for (var k = 0; k < 2; k++)
        {
            Assert.Equal(replay.KeyframeStep(k), back.KeyframeStep(k));
            // Compares the bits and not nearly equal values: a state has to come back exactly as
            // it was stored.
            for (var c = 0; c < 3; c++) Assert.True(replay.StateAt(k, c).SameBits(back.StateAt(k, c)));
        }
        Assert.Equal(replay.EventAt(0), back.EventAt(0));
        Assert.Equal(replay.EventAt(1), back.EventAt(1));
    }

    [Fact]
    public void SnappedControlsReadBackExactlyAndSnappingTwiceChangesNothing()
    {
        // Includes the ends of the range, a tiny value, one beyond the range (3) and NaN, so odd
        // input must pack and read back consistently too.
        foreach (var v in new[] { -1f, -0.7331f, -1e-5f, 0f, 0.06f, 0.5f, 0.999f, 1f, 3f, float.NaN })
        {
            var snapped = ControlCode.Snap(v);
            // A snapped value has to be a fixed point, or controls would drift a little each time
            // they were stored again.
            Assert.Equal(snapped, ControlCode.Snap(snapped));
            var code = ControlCode.Pack(v, -v, true);
            // Steering and throttle share one code; packing v and -v together shows that neither
            // disturbs the other.
            Assert.Equal(snapped, ControlCode.Steer(code));
            Assert.Equal(ControlCode.Snap(-v), ControlCode.Throttle(code));
            Assert.True(ControlCode.Handbrake(code));
            Assert.False(ControlCode.Handbrake(ControlCode.Pack(v, 1f, false)));
        }
    }

    /// <summary>Each way a file goes wrong, and the reason the reader gives.</summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", "it is not a replay" },
        { "a picture", "it is not a replay" },
        { "cut after the header", "it is cut short" },
        { "cut in the body", "it is cut short" },
        { "cut in the checksum", "it is cut short" },
        { "a byte of the body flipped", "its checksum does not match" },
        { "a byte of the checksum flipped", "its checksum does not match" },
        { "bytes added at the end", "its length is wrong" },
        { "a newer format", "it is of format 2, which this game does not know" },
        { "noise under a good checksum", "its contents are damaged" },
        { "a car count of zero under a good checksum", "its contents are damaged" },
    };

    /// <summary>
    /// Returns new bytes for one row of DamagedFiles and throws on an unknown name, so a mistyped
    /// row fails loudly.
    /// </summary>
    internal static byte[] Damage(string how, byte[] good)
    {
        // Works on a copy, because the caller still writes the good bytes to disk afterwards.
        var bytes = good.ToArray();
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "a picture": return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13];
            case "cut after the header": return bytes[..10];
            case "cut in the body": return bytes[..(bytes.Length / 2)];
            // Takes three of the eight checksum bytes away and leaves the body whole.
            case "cut in the checksum": return bytes[..^3];
            // One flipped bit without a new checksum, so the mismatch is what the reader reports.
            case "a byte of the body flipped": bytes[bytes.Length / 2] ^= 0x10; return bytes;
            case "a byte of the checksum flipped": bytes[^1] ^= 0x01; return bytes;
            case "bytes added at the end": return [.. bytes, 0, 0, 0];
            // The format number is two bytes at offset 4. Sealing again keeps the checksum valid,
            // so the refusal comes from the format.
            case "a newer format": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 2); return Resealed(bytes);
            case "noise under a good checksum":
                // Leaves the first 10 bytes and the last 8 alone, hence the 18. The fixed seed
                // gives the same noise on every run.
                new Random(3).NextBytes(bytes.AsSpan(10, bytes.Length - 18));
                return Resealed(bytes);
            case "a car count of zero under a good checksum":
                // The writer accepts a replay without cars, so this file is well formed up to its
                // car count and only the reader objects.
                var empty = new Replay(Array.Empty<ReplayCar>(), 10);
                return ReplayFile.Write(empty);
            default: throw new ArgumentException(how);
        }
    }

    // The checksum made good again over damaged contents: the reader must still refuse them.
    private static byte[] Resealed(byte[] bytes)
    {
        // The hash covers all but the last eight bytes and is stored in them, little-endian. Call
        // this after the last change to the contents.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), Fnv1a.Hash64(bytes.AsSpan(0, bytes.Length - 8)));
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsRefusedWithItsReasonAndSetAsideWhileTheRestStillList(string how, string reason)
    {
        var good = ReplayFile.Write(Sample());
        Assert.Null(ReplayFile.Read(Damage(how, good), out var problem));
        Assert.Equal(reason, problem);

        // A fresh name for each run keeps parallel or earlier runs out of the listing.
        var folder = Path.Combine(Path.GetTempPath(), "cs-replays-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "race-1.replay"), good);
            // The bad file lies beside a good one, to show that it does not stop the listing.
            File.WriteAllBytes(Path.Combine(folder, "race-2.replay"), Damage(how, good));
            var log = new Log();
            using var capture = new LogCapture(log);
            // Listing is also what sets the bad file aside: it logs one error and renames the
            // file, as checked below.
            var listed = new ReplayStore(folder, log).List();
            Assert.Equal("race-1.replay", Path.GetFileName(Assert.Single(listed).Path));
            Assert.Equal($"Replay 'race-2.replay' cannot be played: {reason}; set aside as 'race-2.replay.damaged'", Assert.Single(capture.Texts(LogLevel.Error)));
            Assert.True(File.Exists(Path.Combine(folder, "race-2.replay.damaged")));
            Assert.False(File.Exists(Path.Combine(folder, "race-2.replay")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheStoreKeepsTheLastTwentyRacesAndTheBestPerTrackAndCar()
    {
        // Not created here, so the store has to make the folder itself.
        var folder = Path.Combine(Path.GetTempPath(), "cs-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            using var capture = new LogCapture(log);
            var store = new ReplayStore(folder, log);
            // Totals rise from 1 to 23 except for the fifth race, which gets 9000. The best is
            // thus an old race, neither the first nor the latest.
            for (var i = 1; i <= 23; i++) store.Save(Sample(playerTotal: i == 5 ? 9000f : i));
            store.Save(Sample(track: "Track02", playerTotal: 10f));
            // A race left before the line is no best, however high its total.
            var unfinished = Sample(playerTotal: 99999f);
            unfinished.Cars[0].Finished = false;
            // The 25th save, after 23 on Track01 and one on Track02.
            store.Save(unfinished);
            var recent = Directory.GetFiles(folder, "race-*.replay").Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(20, recent.Length);
            // Of 25 races the last twenty are 6 to 25. Race 5 has left the recent files, yet its
            // total is still found as the best below.
            Assert.DoesNotContain("race-5.replay", recent);
            Assert.Contains("race-25.replay", recent);
            Assert.Equal(9000f, store.LoadBest("Track01", "Car01")!.Cars[0].TotalScore);
            Assert.Equal(10f, store.LoadBest("Track02", "Car01")!.Cars[0].TotalScore);
            Assert.Null(store.LoadBest("Track03", "Car01"));
            // Twenty recent races and two bests, one for each track raced with Car01.
            Assert.Equal(22, store.List().Count);
            Assert.Equal(99999f, store.List()[0].Replay.Cars[0].TotalScore); // newest first
            Assert.Empty(capture.Texts(LogLevel.Error));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
