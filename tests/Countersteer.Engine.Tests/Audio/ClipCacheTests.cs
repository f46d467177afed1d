/*
 * Checks that ClipCache keeps generated clips on disk and reuses a file only when its recipe
 * version matches and its contents are intact. Make counts its own runs in _made, which is how the
 * tests tell a read from a rebuild. Most steps create a new ClipCache on the same folder, as a new
 * run of the program would, so only the file can supply the clip. The log capture counts the
 * warnings.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Engine.Tests.Audio;

public sealed class ClipCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cs-clips-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly LogCapture _capture;
    private int _made;

    public ClipCacheTests() => _capture = new LogCapture(_log);

    public void Dispose()
    {
        _capture.Dispose();
        // The folder exists only if a cache wrote to it, hence the check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private AudioClip Make()
    {
        _made++;
        // The fixed seed makes each run give equal samples, so a rebuilt clip can be compared with
        // the first one.
        return ClipGenerator.Noise("Hiss", 0.25f, NoiseColor.Pink, seed: 3);
    }

    [Fact]
    public void ASecondRunReadsTheSameSamplesAndAnotherRecipeMakesItsOwn()
    {
        var made = new ClipCache(_folder, _log).GetOrMake("Hiss", "v1", Make);
        var read = new ClipCache(_folder, _log).GetOrMake("Hiss", "v1", Make);
        Assert.Equal(1, _made);
        Assert.Equal(("Hiss", made.SampleRate), (read.Name, read.SampleRate));
        Assert.Equal(made.Samples.ToArray(), read.Samples.ToArray());

        // A new build of the recipe does not read the old file; it replaces it.
        new ClipCache(_folder, _log).GetOrMake("Hiss", "v2", Make);
        // This call must read what the one before it wrote: two makes in total, one for each
        // version.
        new ClipCache(_folder, _log).GetOrMake("Hiss", "v2", Make);
        Assert.Equal(2, _made);
        Assert.Single(Directory.GetFiles(_folder));
        Assert.Empty(_capture.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut in half")]
    [InlineData("a sample changed")]
    [InlineData("sample rate of zero")]
    [InlineData("count beyond the file")]
    [InlineData("count negative")]
    [InlineData("not a clip file")]
    public void ADamagedFileIsMadeAgainAndRepaired(string damage)
    {
        var good = new ClipCache(_folder, _log).GetOrMake("Hiss", "v1", Make);
        var path = new ClipCache(_folder).PathFor("Hiss");
        var bytes = File.ReadAllBytes(path);
        // The sample rate sits at byte 12, the count at 16 and the samples start at 20. These
        // offsets repeat the layout ClipCache writes and must change with it.
        const int rateAt = 4 + 8, countAt = rateAt + 4;
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            // Flips one bit in byte 120. Header and length still agree, so only a check of the
            // contents can notice it.
            case "a sample changed": bytes[countAt + 4 + 100] ^= 0x40; break;
            case "sample rate of zero": BitConverter.GetBytes(0).CopyTo(bytes, rateAt); break;
            case "count beyond the file": BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, countAt); break;
            case "count negative": BitConverter.GetBytes(-5).CopyTo(bytes, countAt); break;
            default: bytes = System.Text.Encoding.UTF8.GetBytes("{\"not\": \"a clip\"}"); break;
        }
        File.WriteAllBytes(path, bytes);

        var again = new ClipCache(_folder, _log).GetOrMake("Hiss", "v1", Make);
        Assert.Equal(2, _made);
        Assert.Equal(good.Samples.ToArray(), again.Samples.ToArray());
        Assert.Single(_capture.Texts(LogLevel.Warning));
        // A third cache must find the repaired file good, so the count stays at 2.
        new ClipCache(_folder, _log).GetOrMake("Hiss", "v1", Make);
        Assert.Equal(2, _made);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyMakesTheClipsEveryTimeAndSaysSoOnce()
    {
        // A file where the folder should be: nothing can be created under it.
        File.WriteAllText(_folder, "in the way");
        try
        {
            var cache = new ClipCache(Path.Combine(_folder, "sounds"), _log);
            cache.GetOrMake("Hiss", "v1", Make);
            // The same instance makes the clip again, so it keeps no copy in memory, but it does
            // not repeat the warning.
            cache.GetOrMake("Hiss", "v1", Make);
            Assert.Equal(2, _made);
            Assert.Single(_capture.Texts(LogLevel.Warning));
        }
        finally
        {
            // Dispose removes only a directory, so this plain file has to be deleted here.
            File.Delete(_folder);
        }
    }
}
