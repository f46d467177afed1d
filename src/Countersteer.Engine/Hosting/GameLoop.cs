using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Countersteer.Engine.Input;

namespace Countersteer.Engine.Hosting;

/// <summary>
/// Runs the runtime frame after frame on a backend until the application quits, the window closes,
/// or a limit (frames, seconds, a condition) is reached; keeps frame statistics for the report.
/// </summary>
public sealed class GameLoop
{
    private readonly Runtime _runtime;
    private readonly IPlatformBackend _backend;
    private readonly InputFrame _input = new();
    private readonly List<Action<Runtime>> _frameHooks = new();
    private readonly List<Action<Runtime>> _drawHooks = new();

    /// <summary>Creates a loop over a runtime and a backend.</summary>
    public GameLoop(Runtime runtime, IPlatformBackend backend)
    {
        _runtime = runtime;
        _backend = backend;
        _runtime.App.IsHeadless = backend.IsHeadless;
        backend.Attach(runtime);
    }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public long MaxFrames { get; set; }

    /// <summary>Stop after this many seconds of unscaled game time (0: no limit).</summary>
    public double MaxSeconds { get; set; }

    /// <summary>Stop once this returns true (checked after each frame).</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>Frame statistics of the run.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Wall-clock seconds the run took.</summary>
    public double WallSeconds { get; private set; }

    /// <summary>Adds something to run after every frame (screenshots, reports).</summary>
    public void AfterEachFrame(Action<Runtime> hook) => _frameHooks.Add(hook);

    /// <summary>
    /// Adds something to run after a frame's steps and before the backend draws it, so that what it
    /// asks of the backend (a saved frame) lands in this frame even when the loop stops after it.
    /// </summary>
    public void BeforeEachDraw(Action<Runtime> hook) => _drawHooks.Add(hook);

    /// <summary>Runs until a stop; returns the application's exit code.</summary>
    [SuppressMessage("Usage", "RS0030", Justification = "The loop is the one place that measures real time: frame times and the run's length")]
    public int Run()
    {
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (true)
        {
            frame.Restart();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var delta = _backend.BeginFrame(_input);
            _runtime.Frame(delta, _input);
            for (var i = 0; i < _drawHooks.Count; i++) _drawHooks[i](_runtime);
            _backend.EndFrame(_runtime);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // The first second warms caches and JIT; steady-state allocation is measured after it.
            Stats.Add(frame.Elapsed.TotalMilliseconds, allocated, _runtime.Time.RealNow > 1.0);
            for (var i = 0; i < _frameHooks.Count; i++) _frameHooks[i](_runtime);
            if (_runtime.App.QuitRequested || _input.CloseRequested) break;
            if (MaxFrames > 0 && _runtime.Time.FrameCount >= MaxFrames) break;
            if (MaxSeconds > 0 && _runtime.Time.RealNow >= MaxSeconds - 1e-9) break;
            if (StopWhen?.Invoke() == true) break;
        }
        WallSeconds = wall.Elapsed.TotalSeconds;
        return _runtime.App.ExitCode;
    }
}
