namespace Countersteer.Engine;

/// <summary>The application's identity, its version text and the request to quit.</summary>
public sealed class AppInfo
{
    /// <summary>The product name shown in the window title.</summary>
    public string ProductName { get; set; } = "Countersteer";

    /// <summary>The version text (also the multiplayer service's game version).</summary>
    public string Version { get; set; } = "1.0";

    /// <summary>True when no window and no sound are used.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>True on phones; the desktop build is never mobile.</summary>
    public bool IsMobile => false;

    /// <summary>Set once something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The exit code the host returns after a quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Asks the host to end the loop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}
