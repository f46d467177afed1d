namespace Countersteer.Engine.Storage;

/// <summary>
/// Keeps a profile folder to one copy of the game: an operating-system lock on a file in the folder,
/// held until disposed or until the process ends (a crashed copy leaves no stale lock behind).
/// </summary>
public sealed class ProfileLock : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string FileName = "profile.lock";

    // What the runtime reports when another handle holds the lock: EWOULDBLOCK on Unix, a sharing violation on Windows.
    private const int HeldOnUnix = 11;
    private const int HeldOnWindows = unchecked((int)0x80070020);

    private readonly FileStream _stream;

    private ProfileLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>The locked folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Locks <paramref name="folder"/> (created when missing); null when another holder has it.
    /// Folders that cannot be created or written throw (<see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>), as any other storage failure would.
    /// </summary>
    public static ProfileLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(folder, stream);
        }
        catch (IOException ex) when (ex.HResult is HeldOnUnix or HeldOnWindows)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public void Dispose() => _stream.Dispose();
}
