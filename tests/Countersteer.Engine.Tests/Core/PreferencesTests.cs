/*
 * Checks that Preferences keeps typed values on disk and copes with damaged files, failing saves
 * and bad numbers. The tests work on a real folder: one store writes, and a second store built on
 * the same folder shows what actually reached the disk. Errors are read through a LogCapture on
 * the log shared with the store. A capture has to exist before the action it watches, which for a
 * damaged file is the constructor, since loading happens there.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder.
    /// It is only named here; the store creates it when it saves.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cs-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();

    public void Dispose()
    {
        // A test may end without having made the folder, as on Windows where the permission test
        // returns early, and Delete would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ValuesSurviveANewStoreInstance()
    {
        var first = new Preferences(_folder, _log);
        first.SetInt("Money", 1500);
        first.SetFloat("RaceTime", 83.125f);
        // A value this small would come back as 0 if it were written with a few fixed decimals.
        first.SetFloat("Tiny", 1e-7f);
        first.SetString("nn", "Player \"7\" ünï");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");

        var second = new Preferences(_folder, _log);
        Assert.Equal(1500, second.GetInt("Money"));
        Assert.Equal(83.125f, second.GetFloat("RaceTime"));
        Assert.Equal(1e-7f, second.GetFloat("Tiny"));
        Assert.Equal("Player \"7\" ünï", second.GetString("nn"));
        Assert.False(second.HasKey("gone"));
        // Saves go through a temporary file beside the real one, and none may be left behind.
        Assert.False(File.Exists(Path.Combine(_folder, Preferences.FileName + ".tmp")));
    }

    [Fact]
    public void TheSavedFileIsReadableByThePlayerAlone()
    {
        // .NET throws for Unix file modes on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, Preferences.FileName);
        File.WriteAllText(path, "{}");
        // The file starts out readable by group and others, which shows that a save narrows an
        // existing file's rights as well as a new one's.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        new Preferences(_folder, _log).SetString("pass", "kept for a restart");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("kept for a restart", new Preferences(_folder, _log).GetString("pass"));
    }

    [Fact]
    public void MissingOrMistypedValuesReadAsTheFallback()
    {
        var prefs = new Preferences(_folder, _log);
        prefs.SetString("Money", "lots");
        // A value stored under another type is not converted: the key exists, yet GetInt returns
        // the fallback.
        Assert.Equal(7, prefs.GetInt("Money", 7));
        Assert.Equal(2.5f, prefs.GetFloat("nothing", 2.5f));
        Assert.Equal("--", prefs.GetString("BestScore_car", "--"));
    }

    /// <summary>
    /// Some rows are not the expected JSON shape at all; the others break a single entry: an
    /// unknown or non-text type, a missing, null or mistyped value, a key given twice, or
    /// 99999999999, which is beyond an int. A float written as a bare 1.5 counts as damage too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Money\":{\"t\":\"x\",\"v\":1}}")]
    [InlineData("{\"Money\":{\"t\":\"i\",\"v\":\"abc\"}}")]
    [InlineData("{\"Money\":{\"t\":\"i\"}}")]
    [InlineData("{\"Money\":{\"t\":\"i\",\"v\":null}}")]
    [InlineData("{\"Money\":null}")]
    [InlineData("{\"Money\":{\"t\":\"f\"}}")]
    [InlineData("{\"Money\":{\"t\":\"f\",\"v\":1.5}}")]
    [InlineData("{\"Money\":{\"t\":\"i\",\"v\":1},\"Money\":{\"t\":\"i\",\"v\":2}}")]
    [InlineData("{\"Money\":{\"t\":\"s\",\"v\":5}}")]
    [InlineData("{\"Money\":{\"t\":5,\"v\":5}}")]
    [InlineData("{\"Money\":{\"t\":\"i\",\"v\":99999999999}}")]
    public void ADamagedFileIsKeptAsideAndTheGameStartsWithDefaults(string damaged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), damaged);
        using var capture = new LogCapture(_log);

        var prefs = new Preferences(_folder, _log);

        Assert.False(prefs.HasKey("Money"));
        var error = Assert.Single(capture.Texts(LogLevel.Error));
        Assert.Contains("damaged", error);
        var aside = Assert.Single(Directory.GetFiles(_folder, Preferences.FileName + ".damaged-*"));
        // The damaged text must survive unchanged under its new name, so nothing the player had is
        // lost.
        Assert.Equal(damaged, File.ReadAllText(aside));

        prefs.SetInt("Money", 5); // and the store works again
        Assert.Equal(5, new Preferences(_folder, _log).GetInt("Money"));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsMovedAsideAndTheGameStartsWithDefaults()
    {
        Directory.CreateDirectory(Path.Combine(_folder, Preferences.FileName));
        using var capture = new LogCapture(_log);

        var prefs = new Preferences(_folder, _log);

        Assert.Contains("is a folder", Assert.Single(capture.Texts(LogLevel.Error)));
        Assert.Single(Directory.GetDirectories(_folder, Preferences.FileName + ".damaged-*"));
        prefs.SetInt("Money", 5);
        Assert.Equal(5, new Preferences(_folder, _log).GetInt("Money"));
    }

    [Fact]
    public void AFailedSaveIsToldOnceRetriedAtEveryChangeAndListedUntilOneWorks()
    {
        var prefs = new Preferences(_folder, _log);
        // This save works and puts 100 on disk, the value the failed saves below must leave alone.
        prefs.SetInt("Money", 100);
        var told = new List<string>();
        prefs.SaveFailed += told.Add;
        using var capture = new LogCapture(_log);
        // A folder where the temporary file goes: no save can work, even as root.
        var blocker = Path.Combine(_folder, Preferences.FileName + ".tmp");
        Directory.CreateDirectory(blocker);

        prefs.SetInt("Money", 200);
        prefs.SetString("nn", "Ann");
        prefs.DeleteKey("Money");

        // Three changes fail, but the event and the log each get the message once.
        var line = Assert.Single(told);
        Assert.StartsWith("Your progress could not be saved: ", line);
        Assert.Equal([line], capture.Texts(LogLevel.Error));
        // Money was set and then deleted and is listed once: a deletion that did not reach the
        // disk is an unsaved change too.
        Assert.Equal(["Money", "nn"], prefs.UnsavedKeys);
        Assert.NotNull(prefs.SaveError);
        Assert.Equal(100, new Preferences(_folder, _log).GetInt("Money"));

        Directory.Delete(blocker);
        // One working save writes the whole store, so "Ann", set while saving was blocked, reaches
        // the disk along with 250.
        prefs.SetInt("Money", 250);
        Assert.Empty(prefs.UnsavedKeys);
        Assert.Null(prefs.SaveError);
        var back = new Preferences(_folder, _log);
        Assert.Equal(250, back.GetInt("Money"));
        Assert.Equal("Ann", back.GetString("nn"));
        Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));

        Directory.CreateDirectory(blocker);
        prefs.SetInt("Money", 300);
        // The successful save in between ended the first run of failures, which is why the count
        // goes from 1 to 2.
        Assert.Equal(2, told.Count); // a new run of failures is told again
    }

    [Fact]
    public void AFloatThatIsNotAFiniteNumberIsRefused()
    {
        var prefs = new Preferences(_folder, _log);
        prefs.SetFloat("RaceTime", 12.5f);
        using var capture = new LogCapture(_log);

        prefs.SetFloat("RaceTime", float.NaN);
        prefs.SetFloat("RaceTime", float.PositiveInfinity);

        Assert.Equal(12.5f, prefs.GetFloat("RaceTime"));
        // Each refused value is logged, and 12.5 stays both in memory and on disk.
        Assert.Equal(2, capture.Texts(LogLevel.Error).Count);
        Assert.Equal(12.5f, new Preferences(_folder, _log).GetFloat("RaceTime"));
    }
}
