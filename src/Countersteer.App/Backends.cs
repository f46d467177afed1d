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
    /// <summary>
    /// Saves the first frame at or after each time counted from the moment the race's countdown first showed
    /// (real seconds): in a network race every copy shows it at one moment on the service's clock.
    /// </summary>
    public static void ScheduleCountdownScreenshots(GameLoop loop, IPlatformBackend backend, List<(string Path, double At)> shots)
    {
        if (backend is ScriptedBackend scripted) backend = scripted.Inner;
        if (shots.Count == 0 || backend is not DesktopBackend window) return;
        var pending = new Queue<(string Path, double At)>(shots.OrderBy(s => s.At));
        var shownAt = -1.0;
        loop.BeforeEachDraw(runtime =>
        {
            if (shownAt < 0)
            {
                if (Countersteer.Game.Race.GameController.Instance is not { IsAlive: true, CountdownObject.ActiveSelf: true }) return;
                shownAt = runtime.Time.RealNow;
            }
            while (pending.Count > 0 && runtime.Time.RealNow - shownAt >= pending.Peek().At - 1e-9)
            {
                var shot = pending.Dequeue();
                window.CaptureFrame(shot.Path);
                runtime.Log.Info($"Screenshot {runtime.Time.RealNow - shownAt:0.00} s after the countdown showed: {shot.Path}");
            }
        });
    }

    public static void ScheduleScreenshots(GameLoop loop, IPlatformBackend backend, List<(string Path, double At)> shots)
    {
        if (backend is ScriptedBackend scripted) backend = scripted.Inner;
        if (shots.Count == 0 || backend is not DesktopBackend window) return;
        var pending = new Queue<(string Path, double At)>(shots.OrderBy(s => s.At));
        loop.BeforeEachDraw(runtime =>
        {
            while (pending.Count > 0 && runtime.Time.RealNow >= pending.Peek().At - 1e-9)
            {
                var shot = pending.Dequeue();
                window.CaptureFrame(shot.Path);
                runtime.Log.Info($"Screenshot at {runtime.Time.RealNow:0.00} s: {shot.Path}");
            }
        });
    }
}
