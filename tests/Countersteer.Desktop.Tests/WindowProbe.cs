namespace Countersteer.Desktop.Tests;

/// <summary>
/// Draws one of the window tests' scenes in a process of its own. The window library has crashed
/// natively when one process opened a second window under a loaded display server, taking the whole
/// test host down; the game itself opens one window per process, so the tests do the same.
/// Run as <c>dotnet Countersteer.Desktop.Tests.dll probe NAME FOLDER</c>: the scene writes its
/// screenshots into FOLDER and its figures, one per line, into FOLDER/result.txt.
/// </summary>
internal static class WindowProbe
{
    public const string ResultFile = "result.txt";

    private static readonly Dictionary<string, Action<string, List<string>>> Scenes = new()
    {
        ["lit-scene"] = WindowTests.DrawLitScene,
        ["focus-ring"] = FocusRingTests.DrawFocusRing,
        ["quick-taps"] = QuickTapTests.DrawQuickTaps,
        ["sprite"] = SpriteDrawingTests.DrawSprite,
        ["picture-scale"] = PictureScaleTests.DrawBothScales,
        ["shadows-driver"] = (folder, result) => ShadowFilterTests.Draw(folder, result, driverFilter: true),
        ["shadows-shader"] = (folder, result) => ShadowFilterTests.Draw(folder, result, driverFilter: false),
        ["shadows-kept"] = (folder, result) => KeptShadowTests.Draw(folder, result, keep: true),
        ["shadows-whole"] = (folder, result) => KeptShadowTests.Draw(folder, result, keep: false),
    };

    /// <summary>The probe's entry point; with no arguments (as the test platform may call it) it does nothing.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        if (args.Length != 3 || args[0] != "probe" || !Scenes.TryGetValue(args[1], out var draw))
        {
            Console.Error.WriteLine($"usage: probe {string.Join('|', Scenes.Keys)} FOLDER");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(args[2]);
            var result = new List<string>();
            draw(args[2], result);
            File.WriteAllLines(Path.Combine(args[2], ResultFile), result);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>Draws the named scene in a new process and returns its folder and result lines; fails the test if the process did.</summary>
    public static (string Folder, string[] Result) Run(string scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cs-probe-" + Guid.NewGuid().ToString("N"));
        var (code, stdout, stderr) = WindowProcess.Run("Countersteer.Desktop.Tests.dll", "probe", scene, folder);
        Assert.True(code == 0, $"the {scene} probe exited with {code}\n{stdout}\n{stderr}");
        var result = Path.Combine(folder, ResultFile);
        Assert.True(File.Exists(result), $"the {scene} probe wrote no {ResultFile}");
        return (folder, File.ReadAllLines(result));
    }
}
