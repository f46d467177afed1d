using System.Text.Json.Nodes;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Ads;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Sounds;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Replays;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Scenes;

namespace Countersteer.App;

internal static class Program
{
    private const int BadUsage = 2;

    /// <summary>How long --until-finished waits at most when no --seconds is given (simulated seconds).</summary>
    private const double FinishCap = 900;

    private static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            // Only the parsing is inside this try, so an ArgumentException thrown while the game
            // runs is not reported as a mistake on the command line.
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            return Usage(ex.Message);
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        finally
        {
            // Runs after Run has disposed its backend, warm start and profile lock, on an early
            // return or an exception as well.
            NetworkAccess.Shutdown();
        }
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine($"countersteer: {message}");
        Console.Error.WriteLine("Try --help for the list of options.");
        return BadUsage;
    }

    private static int Run(LaunchOptions options)
    {
        var log = new Log();
        // The console has the warnings and errors (all of it with --verbose); the whole log goes to a file in the profile.
        Action<LogEntry> console = options.Verbose ? Log.ConsoleSink : entry => { if (entry.Level != LogLevel.Info) Log.ConsoleSink(entry); };
        log.AddSink(console);
        using var profileLock = ProfileFolder.Take(options.Profile, log, out var lockError);
        if (profileLock is null)
        {
            Console.Error.WriteLine($"countersteer: {lockError}");
            return BadUsage;
        }
        using var logFile = LogFile.Attach(log, profileLock.Folder);
        // Before anything else runs, so the note covers the whole start.
        using var warmStart = JitWarmStart.Begin(Path.Combine(profileLock.Folder, "cache"), log);
        var preferences = new Preferences(profileLock.Folder, log);
        // Made sounds are kept beside the player's data; another build makes them again.
        CarSounds.Cache = new ClipCache(Path.Combine(profileLock.Folder, "cache", "sounds"), log);
        var runtime = new Runtime(log, preferences);
        runtime.App.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        // A desktop starts on the best level; the player's stored choice replaces it after the first load.
        runtime.Quality.Level = runtime.Quality.LevelNames.Count - 1;
        GameContent.Register(runtime);
        if (ProfileStore.CleanStoredNickName() is { } mended) log.Warning(mended);
        AdsSetup.ForRun(options.Headless, scripted: options.InputScript is not null);
        if (options.Seed is { } seed)
        {
            KitContext.Random = new Random(seed);
            RaceRecorder.RecordingSeed = seed;
        }
        NetworkAccess.ServerAddress = options.Server;
        if (options.DiscoveryPort is { } discoveryPort) NetworkAccess.DiscoveryPort = discoveryPort;
        NetworkAccess.DiscoveryProbe = options.DiscoveryProbe;

        if (options.List)
        {
            Console.WriteLine(RaceLaunch.ListJson());
            return 0;
        }
        if (!Prepare(options, runtime, out var start, out var error)) return Usage(error);

        InputScript? script = null;
        if (options.InputScript is { } scriptPath)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                return Usage($"input script '{scriptPath}': {ex.Message}");
            }
        }

        using var backend = Backends.Create(options, script);
        GameLoop loop;
        try
        {
            loop = new GameLoop(runtime, backend) { MaxFrames = options.Frames, MaxSeconds = options.Seconds };
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"countersteer: {ex.Message}");
            return 1;
        }
        Backends.ScheduleScreenshots(loop, backend, options.Screenshots);
        Backends.ScheduleCountdownScreenshots(loop, backend, options.CountdownScreenshots);
        if (options.Nick is { } nick) ProfileStore.NickName = nick;
        if (options.AutoDrive || options.Bot) runtime.Scenes.Survivors.CreateObject("AutoDrive").AddComponent<AutoDrive>();
        NetworkBot? bot = null;
        if (options.Bot)
        {
            bot = runtime.Scenes.Survivors.CreateObject("NetworkBot").AddComponent<NetworkBot>();
            bot.RacesToRun = options.BotRaces;
            bot.PlayersToStart = options.BotPlayers;
            // Copies on one machine compare what they saw on the wall clock they share.
            bot.SharedClock = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            loop.StopWhen = () => bot.Done || bot.ServiceLost;
            if (options.Seconds <= 0) loop.MaxSeconds = FinishCap;
            if (options.Headless) PaceToWallClock(loop);
        }
        if (options.UntilFinished && options.Replay is not null)
        {
            loop.StopWhen = static () => RacePlayback.Current is { IsAtEnd: true };
            if (options.Seconds <= 0) loop.MaxSeconds = FinishCap;
        }
        else if (options.UntilFinished)
        {
            // The recording is stored at the step after the last car finished: the run waits for it.
            loop.StopWhen = static () => RaceSummary.ResultShown() && !RaceRecorder.IsRecording;
            if (options.Seconds <= 0) loop.MaxSeconds = FinishCap;
        }
        ApplyOptionsAfterFirstLoad(loop);
        var startup = new StartupTimes();
        startup.Watch(loop);
        // A start's note runs to its first race (its loading included), or to the end of a run that has none.
        if (warmStart is not null) loop.AfterEachFrame(_ => { if (startup.RaceShown) warmStart.Finish(); });
        if (script is not null) MarkRaceStart(loop, script);
        start();
        var code = loop.Run();
        if (options.UntilFinished && options.Replay is not null && code == 0 && RacePlayback.Current is not { IsAtEnd: true })
        {
            log.Error("The replay did not play to its end in time");
            code = 3;
        }
        else if (options.UntilFinished && options.Replay is null && code == 0 && !RaceSummary.ResultShown())
        {
            log.Error("The race did not finish in time");
            code = 3;
        }
        if (bot is { ServiceLost: true })
        {
            log.Error("The bot lost its service");
            code = 4;
        }
        else if (bot is not null && !bot.Done)
        {
            log.Error("The bot did not finish its races in time");
            if (code == 0) code = 3;
        }
        if (options.Report)
        {
            var report = RunReport.Build(runtime, loop, Extra(profileLock.Folder, bot, startup));
            // From here on the log goes to its file only, so the report stays the last line on the console.
            log.RemoveSink(console);
            Console.WriteLine(report);
        }
        return code;
    }

    /// <summary>Works out what to open; false with a message for names that match nothing.</summary>
    private static bool Prepare(LaunchOptions options, Runtime runtime, out Action start, out string error)
    {
        error = "";
        start = () => { };
        if (options.Headless && options.Screenshots.Count + options.CountdownScreenshots.Count > 0)
        {
            error = "--screenshot needs a window; drop --headless";
            return false;
        }
        var roomSize = SettingsAccess.MultiplayerSettings.MaxPlayersInRoom;
        if (options.Bot && options.BotPlayers > roomSize)
        {
            error = $"--bot-players can be at most {roomSize} (a room holds {roomSize} players), got {options.BotPlayers}";
            return false;
        }
        if (options.Replay is { } replayPath)
        {
            // A friend's file is only read: it is never renamed, whatever is wrong with it.
            if (ReplayStore.Open(replayPath, runtime.Log, setAside: false) is not { } replay || !ReplayLaunch.Prepare(replay))
            {
                error = $"cannot play replay '{replayPath}' (see the line above)";
                return false;
            }
            start = () => ReplayLaunch.Watch(replay);
            return true;
        }
        if (options.Race is { } trackName)
        {
            var track = RaceLaunch.FindTrack(trackName);
            if (track is null)
            {
                error = $"unknown track '{trackName}'; tracks: {RaceLaunch.TrackNames()}";
                return false;
            }
            if (options.Ai > RaceLaunch.MaxAi)
            {
                error = $"--ai can be at most {RaceLaunch.MaxAi} (the grid has {RaceLaunch.GridSlots} slots, one is the player's), got {options.Ai}";
                return false;
            }
            var cars = SettingsAccess.GameSettings.Cars;
            var car = options.Car is null ? (cars.Count > 0 ? cars[0] : null) : RaceLaunch.FindCar(options.Car);
            if (car is null)
            {
                error = $"unknown car '{options.Car}'; cars: {RaceLaunch.CarNames()}";
                return false;
            }
            RaceLaunchParams.LoadingTrack = track;
            RaceLaunchParams.PlayerCar = car;
            RaceLaunchParams.IsMultiplayer = false;
            RaceLaunchParams.AIsCountOverride = options.Ai;
            var regime = track.RegimeSettings?.RegimeSceneName ?? DriftRegimeUIScene.Name;
            start = () => SceneLoader.LoadScene(track.SceneName!, regime);
            return true;
        }
        // A bot has nobody to press a key on the start screen: it begins in the main menu.
        var scene = options.Scene ?? (options.Bot ? MainMenuScene.Name : GameContent.StartScene);
        if (!runtime.Scenes.IsRegistered(scene))
        {
            error = $"unknown scene '{scene}'; known scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Order())}";
            return false;
        }
        start = () => runtime.Scenes.Load(scene);
        return true;
    }

    /// <summary>The stored quality and mix are applied once the first scene has loaded.</summary>
    private static void ApplyOptionsAfterFirstLoad(GameLoop loop)
    {
        // Shared by all calls of the hook, which runs after each frame but must apply the options
        // once; repeating it would undo changes the player makes later.
        var applied = false;
        loop.AfterEachFrame(runtime =>
        {
            // Before the first load begins nothing is loading either, so the count of open scenes
            // is needed to tell that moment from a finished load.
            if (applied || runtime.Scenes.IsLoading || runtime.Scenes.Open.Count == 0) return;
            applied = true;
            OptionsStore.ApplyStoredOptions();
        });
    }

    // A script's "+SECONDS" steps count from the cars' release, which comes after a loading time that varies.
    private static void MarkRaceStart(GameLoop loop, InputScript script) =>
        loop.AfterEachFrame(runtime =>
        {
            // If the release is seen at 12.4 s, a "+3" step falls due at 15.4 s on the same clock.
            if (script.WaitsForStart && GameController.RaceIsStarted) script.MarkStart(runtime.Time.RealNow);
        });

    // A headless bot races people and other bots: its game time must run at the wall clock's pace.
    private static void PaceToWallClock(GameLoop loop)
    {
        // Starts during set-up, before the loop runs, so time spent until the first frame counts
        // as wall time and the game catches up on it without sleeping.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        loop.AfterEachFrame(runtime =>
        {
            // Positive when the game runs ahead. At game time 5.00 s and wall time 4.70 s it is
            // 0.30, and the sleep is cut to 0.1 s, leaving the rest to later frames; when it is
            // negative nothing waits.
            var ahead = runtime.Time.RealNow - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
        });
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Extra(string profileFolder, NetworkBot? bot, StartupTimes startup)
    {
        yield return new("startup", startup.ToJson());
        if (bot is not null) yield return new("bot", bot.ToJson());
        yield return new("profile", ProfileReport.ToJson(profileFolder));
        if (RaceSummary.ToJson() is { } race) yield return new("race", race);
        if (ReplayReport.ToJson() is { } replay) yield return new("replay", replay);
        if (Countersteer.Game.Raceview.ResultReport.ToJson() is { } result) yield return new("result", result);
    }
}
