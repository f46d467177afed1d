using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.App;

/// <summary>
/// Picks and locks the folder of the player's data, so that two copies of the game never write one
/// profile. A second copy on the default profile moves to "profile-2" (then "-3", …) under the same
/// data folder, with its own nickname and records; a folder named with --profile is that copy's or
/// none: when another copy holds it, the game does not start.
/// </summary>
internal static class ProfileFolder
{
    private const string AppFolder = "countersteer";
    private const int MostCopies = 9;

    public static ProfileLock? Take(string? explicitFolder, Log log, out string error)
    {
        error = "";
        var folder = DataFolders.UserData(AppFolder, explicitFolder);
        if (!TryTake(folder, out var taken, out error)) return null;
        if (taken is not null) return taken;
        if (explicitFolder is not null)
        {
            error = $"profile folder '{folder}' is in use by another copy of the game";
            return null;
        }
        for (var n = 2; n <= MostCopies; n++)
        {
            var other = Path.Combine(folder, $"profile-{n}");
            if (!TryTake(other, out taken, out error)) return null;
            if (taken is null) continue;
            log.Warning($"Another copy of the game is using the profile in '{folder}'; this copy plays as a second player with the profile in '{other}'");
            return taken;
        }
        error = $"every profile under '{folder}' is in use by another copy of the game";
        return null;
    }

    // False with a message when the folder cannot hold a profile at all (read-only, not a real folder);
    // true with no lock when another copy holds it.
    private static bool TryTake(string folder, out ProfileLock? taken, out string error)
    {
        error = "";
        try
        {
            taken = ProfileLock.TryTake(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            taken = null;
            error = $"profile folder '{folder}' cannot hold the player's data: {ex.Message}";
            return false;
        }
    }
}
