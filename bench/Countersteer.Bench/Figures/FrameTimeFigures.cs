/*
 * Measures real frame times by letting the game loop run a registered scene and sampling a clock
 * after each frame. The loop runs 510 frames: 60 of warm-up, then 150 at each quality level from 2
 * down to 0. The frame callback both files each sample under its level and switches the level for
 * the next frame, and the statistics are worked out once the loop has ended.
 */
using System.Numerics;
using Countersteer.Desktop;
using Countersteer.Desktop.Tests;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;

namespace Countersteer.Bench.Figures;

/// <summary>Frame time of a lit scene with forty cars at each quality level, in a real window (needs a display).</summary>
internal static class FrameTimeFigures
{
    public static int Run()
    {
        var runtime = new Runtime(new Log());
        runtime.Quality.TargetFrameRate = 0;
        runtime.Scenes.Register("crowd", scene =>
        {
            TestWorld.Build(scene);
            var mesh = MeshFactory.Box(new Vector3(1.2f, 0.8f, 2.4f));
            var paint = new Material(Color.White) { Smoothness = 0.6f };
            for (var i = 0; i < 40; i++)
            {
                var car = scene.CreateObject($"car{i}").AddComponent<MeshVisual>();
                // Ten cars to a row: car 23 has column 3 and row 2, so x = -20 + 13.5 = -6.5 and z
                // = 12 + 12 = 24.
                car.Transform.LocalPosition = new Vector3(-20f + i % 10 * 4.5f, 0.4f, 12f + i / 10 * 6f);
                car.Mesh = mesh;
                car.Material = paint;
                var block = new MaterialOverrides();
                block.SetColor(Material.ColorProperty, new Color(i % 3 * 0.4f + 0.1f, i % 5 * 0.2f, i % 7 * 0.14f));
                car.SetOverrides(block);
            }
        });
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false });
        var times = new List<double>[3] { new(), new(), new() };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        const int warmup = 60, perLevel = 150;
        var loop = new GameLoop(runtime, backend) { MaxFrames = warmup + perLevel * 3 };
        loop.AfterEachFrame(rt =>
        {
            // The clock restarts before the warm-up check, so every sample runs from one callback
            // to the next and the first one kept does not include the warm-up.
            var ms = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            var frame = (int)rt.Time.FrameCount - warmup;
            if (frame <= 0) return;
            // Frames 1 to 150 give level 2, 151 to 300 level 1 and 301 to 450 level 0. A frame
            // past 450 would give a negative index, so MaxFrames and these constants must change
            // together.
            var level = 2 - (frame - 1) / perLevel;
            times[level].Add(ms);
            // This uses frame, not frame - 1, because it sets the level of the frame to come:
            // after frame 150 it gives 1, ready for frame 151.
            rt.Quality.Level = 2 - frame / perLevel;
        });
        runtime.Quality.Level = 2;
        runtime.Scenes.Load("crowd");
        loop.Run();
        for (var level = 2; level >= 0; level--)
        {
            var sorted = times[level].Skip(5).Order().ToArray(); // the first frames of a level build its shadow map
            Console.WriteLine($"{runtime.Quality.LevelNames[level],-6} (shadow map {new QualitySettings { Level = level }.ShadowMapSize,4}): " +
                $"mean {sorted.Average():F2} ms, p50 {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms, {backend.MeshesDrawn} meshes");
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }
}
