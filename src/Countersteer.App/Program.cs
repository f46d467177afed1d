using System.Text.Json.Nodes;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Content;

namespace Countersteer.App;

internal static class Program
{
    private const int BadUsage = 2;

    private static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"countersteer: {ex.Message}");
            Console.Error.WriteLine("Try --help for the list of options.");
            return BadUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    private static int Run(LaunchOptions options)
    {
        var log = new Log();
        log.AddSink(Log.ConsoleSink);
        var preferences = new Preferences(DataFolders.UserData("countersteer", options.Profile), log);
        var runtime = new Runtime(log, preferences);
        runtime.App.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        GameContent.Register(runtime);

        var scene = options.Scene ?? GameContent.StartScene;
        if (!runtime.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"countersteer: unknown scene '{scene}'; known scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order())}");
            return BadUsage;
        }
        if (options.Headless && options.Screenshots.Count > 0)
        {
            Console.Error.WriteLine("countersteer: --screenshot needs a window; drop --headless");
            return BadUsage;
        }

        InputScript? script = null;
        if (options.InputScript is { } scriptPath)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"countersteer: input script '{scriptPath}': {ex.Message}");
                return BadUsage;
            }
        }

        using var backend = Backends.Create(options, runtime, script);
        if (backend is null) return 1;
        var loop = new GameLoop(runtime, backend) { MaxFrames = options.Frames, MaxSeconds = options.Seconds };
        Backends.ScheduleScreenshots(loop, backend, options.Screenshots);
        runtime.Scenes.Load(scene);
        var code = loop.Run();
        if (options.Report)
            Console.WriteLine(RunReport.Build(runtime, loop, Array.Empty<KeyValuePair<string, JsonNode?>>()));
        return code;
    }
}
