/*
 * Turns the command line into one LaunchOptions object, or into an ArgumentException whose message
 * is written for the user. Parse walks the arguments once from left to right: its local function
 * Value takes the argument after an option, and the helpers at the end check numbers and the
 * profile folder. Rules about which options go together run after that walk, so the options may
 * come in any order, except that --at must follow its --screenshot. Parsing also touches the disk,
 * because --profile creates its folder straight away.
 */
using System.Globalization;

namespace Countersteer.App;

/// <summary>What the command line asked for. Options only choose what to run and where data lives.</summary>
internal sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// 0 here and in Seconds means the option was not given; the parser refuses 0, so the two cases
    /// cannot be confused.
    /// </summary>
    public long Frames { get; private set; }
    public double Seconds { get; private set; }
    public string? Profile { get; private set; }
    public bool Report { get; private set; }
    public bool Verbose { get; private set; }
    public string? InputScript { get; private set; }
    /// <summary>
    /// Filled in command-line order, which need not be time order.
    /// </summary>
    public List<(string Path, double At)> Screenshots { get; } = new();

    /// <summary>Screenshots timed from the moment a race's countdown first shows (<c>--at +S</c>), in real seconds.</summary>
    public List<(string Path, double At)> CountdownScreenshots { get; } = new();
    public bool ShowHelp { get; private set; }
    public bool List { get; private set; }
    public string? Race { get; private set; }
    public string? Car { get; private set; }
    /// <summary>
    /// Null means not given, which differs from 0: '--ai 0' asks for a race without AI drivers.
    /// Seed keeps the same distinction, as 0 is a valid seed.
    /// </summary>
    public int? Ai { get; private set; }
    public int? Seed { get; private set; }
    public bool AutoDrive { get; private set; }
    public bool UntilFinished { get; private set; }
    public string? Server { get; private set; }

    /// <summary>The port games on the local network are looked for and answered on (--discovery-port), or null for the default.</summary>
    public int? DiscoveryPort { get; private set; }

    /// <summary>The address the lobby probes for games instead of broadcasting (--discovery-probe), or null.</summary>
    public System.Net.IPAddress? DiscoveryProbe { get; private set; }
    public bool Bot { get; private set; }
    public int BotRaces { get; private set; } = 1;
    public int BotPlayers { get; private set; } = 1;
    public string? Nick { get; private set; }
    public string? Replay { get; private set; }

    /// <summary>
    /// Kept in step with the switch in Parse by hand. The raw string strips the indentation of its
    /// closing quotes, so no line of text may start further left than they do.
    /// </summary>
    public const string Usage = """
        Usage: Countersteer [options]
          --headless            no window and no sound; frames run as fast as they can on a fixed frame time
          --scene NAME          open this scene directly
          --frames N            stop after N frames
          --seconds S           stop after S seconds of game time
          --screenshot FILE     save a frame as PNG (needs --at; repeatable)
          --at S                game time in seconds of the screenshot before it
                                ('+S' counts real seconds from the race's countdown showing: in a
                                network race every copy shows it at one moment)
          --input-script FILE   timed input: lines 'SECONDS down|up KEY' and 'SECONDS click NAME'
                                ('+SECONDS' counts from the cars' release in a race)
          --list                print the tracks and cars as one JSON line and exit
          --race TRACK          start a single race on TRACK (a track or scene name)
          --car CAR             race with CAR (a caption or asset name; default the first car)
          --ai N                race against N AI drivers instead of the track's number
          --seed N              seed the race's random choices (grid, AI cars, colours)
          --autodrive           the AI drives the player's car
          --until-finished      stop once the race has ended and every car has finished
                                (with --replay: once the replay has played to its end)
          --replay FILE         watch a replay file (one from a profile's replays folder, or a friend's)
          --server HOST:PORT    use the multiplayer service there instead of the one the game hosts
          --discovery-port N    look for games on the network on UDP port N (and answer there when hosting on the network)
          --discovery-probe ADDR  look for games at this IPv4 address instead of broadcasting to the local network
          --bot                 play network races alone: lobby, room, ready, the AI drives, back to the room
          --bot-races N         races the bot runs before it stops (default 1)
          --bot-players N       the bot gets ready only once the room holds N players (default 1)
          --nick NAME           the nick name other players see (stored in the profile)
          --profile DIR         keep the player's data in DIR instead of the user's data folder
          --report              print one JSON summary line at exit (with the profile's money and records)
          --verbose             print the whole log to the console, not only warnings and errors
          --help                show this text
        """;

    /// <summary>Parses the arguments; a bad option or value throws <see cref="ArgumentException"/> with the message to show.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // The file of a --screenshot still waiting for its --at; null when no shot is open.
        string? pendingShot = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // An argument starting with two dashes counts as the next option, so '--race
                // --bot' reports that --race needs a value. A single dash passes: '--seed -5' gets
                // as far as the number check and fails there with its own message.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                // Moves the loop's own index, so the value is not read again as an option. For
                // '--seed 7 --bot', i goes from 0 to 1 here and the loop then steps to 2.
                return args[++i];
            }
            // Names match exactly, including case. A repeated option overwrites its earlier value;
            // screenshots add up instead.
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--report": o.Report = true; break;
                case "--verbose": o.Verbose = true; break;
                // Only sets a flag and parsing goes on, so a bad argument after --help still
                // throws.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--list": o.List = true; break;
                case "--autodrive": o.AutoDrive = true; break;
                case "--until-finished": o.UntilFinished = true; break;
                case "--race": o.Race = Value(); break;
                case "--replay": o.Replay = Value(); break;
                case "--car": o.Car = Value(); break;
                case "--ai": o.Ai = NonNegativeInt(arg, Value()); break;
                case "--seed": o.Seed = NonNegativeInt(arg, Value()); break;
                case "--server":
                    o.Server = Value();
                    // Parsed only to check the form; the text itself is what is stored.
                    if (Countersteer.Kit.Network.NetworkAccess.ParseAddresses(o.Server) is null)
                        throw new ArgumentException($"--server needs HOST:PORT or several, comma-separated, got '{o.Server}'");
                    break;
                case "--discovery-port":
                    o.DiscoveryPort = PositiveInt(arg, Value());
                    // PositiveInt has already refused 0 and below, which leaves 1 to 65535.
                    if (o.DiscoveryPort > 65535) throw new ArgumentException($"--discovery-port needs a UDP port, got {o.DiscoveryPort}");
                    break;
                case "--discovery-probe":
                    var probe = Value();
                    // TryParse accepts IPv6 text such as '::1' as well, hence the second test on
                    // the address family.
                    if (!System.Net.IPAddress.TryParse(probe, out var probeAddress) || probeAddress.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                        throw new ArgumentException($"--discovery-probe needs an IPv4 address, got '{probe}'");
                    o.DiscoveryProbe = probeAddress;
                    break;
                case "--bot": o.Bot = true; break;
                case "--bot-races": o.BotRaces = PositiveInt(arg, Value()); break;
                case "--bot-players": o.BotPlayers = PositiveInt(arg, Value()); break;
                case "--nick":
                    o.Nick = Value();
                    // A null result means the name is accepted; otherwise the text is the reason
                    // shown to the user.
                    if (Countersteer.Kit.ProfileStore.NickNameProblem(o.Nick) is { } problem)
                        throw new ArgumentException($"--nick '{Countersteer.Net.NetLog.Escape(o.Nick)}' is refused: {problem}");
                    break;
                case "--scene": o.Scene = Value(); break;
                case "--profile": o.Profile = ProfileFolder(Value()); break;
                case "--input-script": o.InputScript = Value(); break;
                case "--frames": o.Frames = PositiveLong(arg, Value()); break;
                case "--seconds": o.Seconds = PositiveDouble(arg, Value()); break;
                case "--screenshot":
                    // Without this, a second --screenshot would replace the waiting file name and
                    // the first shot would be lost silently.
                    if (pendingShot is not null) throw new ArgumentException("--screenshot needs --at S before the next --screenshot");
                    pendingShot = Value();
                    break;
                case "--at":
                    if (pendingShot is null) throw new ArgumentException("--at must follow --screenshot FILE");
                    var at = Value();
                    // The leading '+' picks the clock and is cut off before the number is read:
                    // '--at +2.5' adds 2.5 to CountdownScreenshots, '--at 2.5' adds it to
                    // Screenshots.
                    if (at.StartsWith('+')) o.CountdownScreenshots.Add((pendingShot, NonNegativeDouble(arg, at[1..])));
                    else o.Screenshots.Add((pendingShot, NonNegativeDouble(arg, at)));
                    // Closes the pair, so the next --screenshot is allowed and a second --at for
                    // the same file is refused.
                    pendingShot = null;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        // Catches a last --screenshot that no --at followed, which the loop cannot notice.
        if (pendingShot is not null) throw new ArgumentException("--screenshot needs --at S");
        if (o.Race is not null && o.Scene is not null) throw new ArgumentException("--race and --scene cannot go together");
        if (o.Replay is not null && (o.Race is not null || o.Scene is not null || o.Bot))
            throw new ArgumentException("--replay cannot go with --race, --scene or --bot");
        // --scene does not satisfy this or the --ai rule, even when it names a track's scene.
        if (o.Car is not null && o.Race is null) throw new ArgumentException("--car needs --race TRACK");
        if (o.Ai is not null && o.Race is null) throw new ArgumentException("--ai needs --race TRACK");
        return o;
    }

    /// <summary>
    /// A number too large for the type makes TryParse return false, so overflow gets the same
    /// message as text that is no number. The int helpers below work alike.
    /// </summary>
    private static long PositiveLong(string option, string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : throw new ArgumentException($"{option} needs a whole number above 0, got '{text}'");

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : throw new ArgumentException($"{option} needs a whole number from 1 to {int.MaxValue}, got '{text}'");

    private static int NonNegativeInt(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v : throw new ArgumentException($"{option} needs a whole number of at least 0, got '{text}'");

    /// <summary>
    /// The invariant culture makes the decimal sign a point on every machine: '1.5' is read, '1,5'
    /// is refused. NaN fails the comparison, and IsFinite keeps out infinity.
    /// </summary>
    private static double PositiveDouble(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
            ? v : throw new ArgumentException($"{option} needs a number of seconds above 0, got '{text}'");

    /// <summary>
    /// Zero is allowed, so a shot can be due from the very start of its clock.
    /// </summary>
    private static double NonNegativeDouble(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)
            ? v : throw new ArgumentException($"{option} needs a number of seconds of at least 0, got '{text}'");

    // The folder must be usable now: finding out at the first save would lose the player's progress.
    private static string ProfileFolder(string value)
    {
        // Tested before GetFullPath, which throws on an empty path with a message that does not
        // name the option.
        if (value.Trim().Length == 0) throw new ArgumentException("--profile needs a folder, got an empty value");
        // Made absolute, so a later change of the working directory cannot move the player's data.
        var full = Path.GetFullPath(value);
        // CreateDirectory would fail on an existing file too; testing first gives a plainer
        // message.
        if (File.Exists(full)) throw new ArgumentException($"--profile '{value}' is a file, not a folder");
        try
        {
            // Does nothing when the folder already exists, so an existing profile is kept.
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Rethrown as the one exception type Parse promises, with the system's reason kept in
            // the message.
            throw new ArgumentException($"--profile folder '{value}' cannot be created: {ex.Message}");
        }

        return full;
    }
}
