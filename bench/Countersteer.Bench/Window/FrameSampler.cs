using System.Diagnostics;
using Countersteer.Desktop;
using Countersteer.Engine;
using Countersteer.Game.Race;
using Countersteer.Kit.Scenes;

namespace Countersteer.Bench.Window;

/// <summary>
/// Times frames from the moment the race is running (loaded, the start count over) for a given span
/// of game time, with the draw calls and managed allocations of each.
/// </summary>
internal sealed class FrameSampler
{
    private const double WarmUpSeconds = 5.0;

    private readonly DesktopBackend _backend;
    private readonly double _seconds;
    private readonly Stopwatch _clock = new();
    private readonly List<double> _frameMs = new(8192);
    private double _startedAt = -1;
    private long _drawCalls;
    private long _shadowDrawCalls;
    private int _redrawsAtStart;
    private int _redraws;
    private long _allocatedAtStart;
    private long _allocated;
    private TimeSpan _cpuAtStart;
    private TimeSpan _cpu;
    private double _rasterAtStart;
    private double _raster;

    public FrameSampler(DesktopBackend backend, double seconds)
    {
        _backend = backend;
        _seconds = seconds;
    }

    public bool Done { get; private set; }

    public int Frames => _frameMs.Count;

    public int MaxDrawCalls { get; private set; }

    public double MeanMs => _frameMs.Count == 0 ? 0 : _frameMs.Average();

    public double MeanDrawCalls => _frameMs.Count == 0 ? 0 : (double)_drawCalls / _frameMs.Count;

    public double MeanShadowDrawCalls => _frameMs.Count == 0 ? 0 : (double)_shadowDrawCalls / _frameMs.Count;

    /// <summary>Share of the frames that drew the shadow map's still casters again.</summary>
    public double StillShadowRedrawShare => _frameMs.Count == 0 ? 0 : (double)_redraws / _frameMs.Count;

    /// <summary>Processor time of the whole process (every raster thread included) per frame: the work, whatever else the machine is doing.</summary>
    public double CpuMsPerFrame => _frameMs.Count == 0 ? 0 : _cpu.TotalMilliseconds / _frameMs.Count;

    /// <summary>
    /// Processor time of the software rasteriser's threads per frame (shading the pixels); the rest of
    /// <see cref="CpuMsPerFrame"/> is the game's own thread: the simulation, the draw submission with
    /// its vertex work, and the UI. NaN where the threads cannot be told apart.
    /// </summary>
    public double RasterMsPerFrame => _frameMs.Count == 0 ? 0 : _raster * 1000.0 / _frameMs.Count;

    public double BytesPerFrame => _frameMs.Count == 0 ? 0 : (double)_allocated / _frameMs.Count;

    public void AfterFrame(Runtime runtime)
    {
        if (Done) return;
        var now = runtime.Time.RealNow;
        if (_startedAt < 0)
        {
            if (!SceneLoader.IsLoaded || GameController.Instance is null) return;
            _startedAt = now + WarmUpSeconds;
            return;
        }
        if (now < _startedAt) return;
        if (!_clock.IsRunning)
        {
            // Reading the threads' times allocates: before the allocation count starts.
            _rasterAtStart = RasterSeconds();
            _clock.Start();
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _redrawsAtStart = _backend.StillShadowRedraws;
            return;
        }
        _frameMs.Add(_clock.Elapsed.TotalMilliseconds);
        _clock.Restart();
        _drawCalls += _backend.DrawCalls;
        _shadowDrawCalls += _backend.ShadowDrawCalls;
        MaxDrawCalls = Math.Max(MaxDrawCalls, _backend.DrawCalls);
        if (now - _startedAt >= _seconds)
        {
            _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
            _cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
            _raster = RasterSeconds() - _rasterAtStart;
            _redraws = _backend.StillShadowRedraws - _redrawsAtStart;
            Done = true;
        }
    }

    private static double RasterSeconds() => Service.ThreadCpu.Seconds(name => name.StartsWith("llvmpipe", StringComparison.Ordinal));

    public double Percentile(double share)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
