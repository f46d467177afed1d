/*
 * Checks that ProfileLock gives a folder to one holder at a time, answers null to a second, and
 * frees it on Dispose.
 */
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Tests.Core;

public sealed class ProfileLockTests
{
    [Fact]
    public void OneHolderAtATimeAndTheFolderIsFreeAgainOnceReleased()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cs-lock-" + Guid.NewGuid().ToString("N"), "profile");
        // The folder does not exist yet, so taking the lock must cope with that.
        var first = ProfileLock.TryTake(folder);
        Assert.NotNull(first);
        Assert.Equal(folder, first.Folder);
        Assert.Null(ProfileLock.TryTake(folder));

        first.Dispose();
        using var second = ProfileLock.TryTake(folder);
        Assert.NotNull(second);
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
    }
}
