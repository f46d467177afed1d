using Countersteer.Desktop;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.App;

/// <summary>Picks the platform backend the options ask for.</summary>
internal static class Backends
{
    public static IPlatformBackend Create(LaunchOptions options, InputScript? script)
    {
        if (options.Headless) return new HeadlessBackend { Script = script };
        IPlatformBackend window = new DesktopBackend();
        return script is null ? window : new ScriptedBackend(window, script);
    }

    /// <summary>
    /// Saves the first frame at or after each requested time of the game clock, in the order asked; the
    /// request goes in before that frame is drawn, so a shot due at the stop time is written too.
    /// </summary>
    public static void ScheduleScreenshots(GameLoop loop, IPlatformBackend backend, List<(string Path, double At)> shots) =>
        Schedule(loop, backend, shots, static runtime => runtime.Time.RealNow, static (at, path) => $"Screenshot at {at:0.00} s: {path}");

    /// <summary>
    /// Saves the first frame at or after each time counted from the moment the race's countdown first showed
    /// (real seconds): in a network race every copy shows it at one moment on the service's clock.
    /// </summary>
    public static void ScheduleCountdownScreenshots(GameLoop loop, IPlatformBackend backend, List<(string Path, double At)> shots)
    {
        var shownAt = -1.0;
        Schedule(loop, backend, shots, runtime =>
        {
            if (shownAt < 0)
            {
                if (Countersteer.Game.Race.GameController.Instance is not { IsAlive: true, CountdownObject.ActiveSelf: true }) return null;
                shownAt = runtime.Time.RealNow;
            }
            return runtime.Time.RealNow - shownAt;
        }, static (at, path) => $"Screenshot {at:0.00} s after the countdown showed: {path}");
    }

    // Before each draw, captures every shot whose time has come on the clock (null: the clock has not started).
    private static void Schedule(GameLoop loop, IPlatformBackend backend, List<(string Path, double At)> shots,
        Func<Runtime, double?> clock, Func<double, string, string> logLine)
    {
        if (backend is ScriptedBackend scripted) backend = scripted.Inner;
        if (shots.Count == 0 || backend is not DesktopBackend window) return;
        var pending = new Queue<(string Path, double At)>(shots.OrderBy(s => s.At));
        loop.BeforeEachDraw(runtime =>
        {
            if (pending.Count == 0 || clock(runtime) is not { } now) return;
            while (pending.Count > 0 && now >= pending.Peek().At - 1e-9)
            {
                var shot = pending.Dequeue();
                window.CaptureFrame(shot.Path);
                runtime.Log.Info(logLine(now, shot.Path));
            }
        });
    }
}
