/*
 * Turns the argument array into one object holding what the process needs to start: socket
 * options, service limits, optional cluster settings, discovery settings and the help and
 * find-games modes. Parse fills locals with defaults, lets the loop overwrite them option by
 * option, and only afterwards settles what depends on several options together, such as the bind
 * address and the source of the Redis string. The result is built in one step at the end, so a
 * failed parse gives null and an error text, never a half-filled object. Usage takes part in
 * parsing too, because Known searches it to choose between two error messages.
 */
using System.Globalization;
using Countersteer.Cluster;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Server;

/// <summary>The standalone server's options, parsed from the command line.</summary>
internal sealed class ServerCommandLine
{
    /// <summary>One shard per four cores: each has a receive and a send thread, and the rest stays free for the lobby.</summary>
    public static int DefaultShards => Math.Clamp(Environment.ProcessorCount / 4, 1, 16);

    /// <summary>The environment variable a Redis connection string may come from instead of the command line.</summary>
    public const string RedisVariable = "COUNTERSTEER_REDIS";

    /// <summary>
    /// Known looks options up in this text, so a new option must be listed here, followed by a
    /// space, or its bad values are reported as an unknown option. Only the figures in braces
    /// follow the code; the other defaults and ranges are typed in and must be kept equal to those
    /// in Parse by hand. The dollar sign before {RedisVariable} is printed as it stands, giving
    /// $COUNTERSTEER_REDIS.
    /// </summary>
    public static string Usage => $"""
        usage: Countersteer.Server [options]
          --bind ADDR            IPv4 address to listen on (default 0.0.0.0; 127.0.0.1 with --cluster localhost)
          --port N               UDP port of the lobby and the first shard (default {ProtocolInfo.DefaultPort})
          --shards N             sockets the rooms are spread over, on the ports from --port up (default {DefaultShards} here: one per four cores, 1-16)
          --key TEXT             connection key clients must present
          --app-id TEXT          serve only this application id (default: any)
          --game-version TEXT    serve only this game version (default: any; rooms keep versions apart)
          --max-ccu N            concurrent connections (default 4096)
          --max-rooms N          rooms open at once (default 1024)
          --max-players N        highest player limit of a room, 1-255 (default 16)
          --max-rate N           messages per second one client may send, per-tick states aside (default 200)
          --max-state-rate N     per-tick states per second one client may send (default 240)
          --max-per-address N    connections from one address (default 32)
          --max-pending N        connections that have not said hello yet, per shard (default 64)
          --hello-seconds N      seconds a new connection has to say hello (default 2)
          --seat-grace N         seconds a room's seat is kept for a player whose link went silent (default 20; 0 keeps none)
          --budget-mb N          memory budget of all stored properties, MB (default 256)
          --timeout-ms N         drop a silent client after N ms (default 5000)
          --summary-seconds N    seconds between summary lines, 0 for none (default 30)
          --cluster KIND         run as one node of a cluster: localhost (every node on this machine) or redis
          --node N               this node's number, 0-999 (default 0); on one machine node 0 must run first and stay up
          --cluster-port N       TCP port the nodes talk on, for the other nodes only (default 11111 + node number)
          --cluster-bind ADDR    address the cluster port listens on (default: the --advertise address)
          --cluster-cert FILE    the cluster certificate (PEM with its private key, or PKCS#12 without a password),
                                 the same file on every node; nodes talk TLS and only to holders of it
          --insecure-cluster     redis: start without a certificate (anyone who reaches the cluster port can join)
          --primary-port N       localhost: node 0's cluster port (default 11111)
          --redis TEXT           redis: the connection string of the membership store (default: ${RedisVariable}, else localhost:6379);
                                 a password here shows in the process list: prefer --redis-file or ${RedisVariable}
          --redis-file FILE      redis: read the connection string from this file
          --cluster-id TEXT      nodes of the same id form one cluster (default countersteer)
          --advertise HOST       address clients and other nodes reach this node at (default: --bind, or 127.0.0.1)
          --membership-seconds N seconds after which a silent node counts as dead and its rooms leave the list (default 6)
          --name TEXT            the name players see in their lists of games on the network (default: this machine's name)
          --discovery-port N     UDP port that answers games-on-the-network probes (default {Countersteer.Net.Discovery.DiscoveryMessage.DefaultPort})
          --no-discovery         answer no probes: players reach this service only by its address
          --find-games SECONDS   list the services that answer on the local network for SECONDS, one JSON line each, and exit
                                 (probes go to --discovery-port on every local network's broadcast address)
          --probe ADDR           with --find-games: probe this IPv4 address instead of broadcasting
          --help                 show this text
        """;

    public UdpServerOptions Udp { get; private set; } = new();

    public ServiceOptions Service { get; private set; } = new();

    /// <summary>
    /// Zero is a legal value, which Usage documents as no summary lines.
    /// </summary>
    public int SummarySeconds { get; private set; } = 30;

    /// <summary>
    /// Only records the request. Parsing carries on, so "--help --port x" still fails on the port
    /// instead of returning an object with this set.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The name given in discovery answers.</summary>
    public string Name { get; private set; } = Environment.MachineName;

    /// <summary>The discovery port, or null for none.</summary>
    public int? DiscoveryPort { get; private set; } = Countersteer.Net.Discovery.DiscoveryMessage.DefaultPort;

    /// <summary>Seconds to list the services on the network instead of serving, or null to serve.</summary>
    public int? FindGamesSeconds { get; private set; }

    /// <summary>The address --find-games probes instead of broadcasting, or null.</summary>
    public System.Net.IPAddress? Probe { get; private set; }

    /// <summary>Lines to print before starting: options that work but are unwise.</summary>
    public List<string> Warnings { get; private init; } = new();

    /// <summary>Null runs the service alone, as always.</summary>
    public ClusterSettings? Cluster { get; private set; }

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> on a bad option.</summary>
    public static ServerCommandLine? Parse(string[] args, out string error)
    {
        // Stays empty on success; each path that returns null sets it first.
        error = "";
        string? bind = null;
        var port = ProtocolInfo.DefaultPort;
        var shards = DefaultShards;
        var key = ProtocolInfo.DefaultConnectionKey;
        string? appId = null;
        string? gameVersion = null;
        // Limits start from what ServiceLimits itself declares, so changing a default there also
        // changes it here, but not the figure written in Usage.
        var defaults = new ServiceLimits();
        var (ccu, rooms, players, rate) = (defaults.MaxConnections, defaults.MaxRooms, defaults.MaxPlayersPerRoom, defaults.MaxMessagesPerSecond);
        var stateRate = defaults.MaxStatesPerSecond;
        var timeout = 5000;
        var perAddress = defaults.MaxConnectionsPerAddress;
        var pending = defaults.MaxPendingConnections;
        var helloSeconds = 2;
        var seatGrace = 20;
        // Whole megabytes, any remainder dropped: 268,435,456 bytes become 256. The object built
        // at the end multiplies back to bytes.
        var budgetMb = (int)(defaults.MemoryBudgetBytes / (1024 * 1024));
        var summary = 30;
        var help = false;
        string? cluster = null;
        var node = 0;
        // Zero means "not given", since --cluster-port accepts only 1 to 65535. It is handed on as
        // it is; the default of 11111 plus the node number is not worked out here.
        var clusterPort = 0;
        var primaryPort = 11111;
        string? redis = null;
        string? redisFile = null;
        string? clusterBind = null;
        string? certificate = null;
        var insecure = false;
        var clusterId = "countersteer";
        string? advertise = null;
        var membershipSeconds = 6;
        var name = Environment.MachineName;
        var discoveryPort = Countersteer.Net.Discovery.DiscoveryMessage.DefaultPort;
        var discovery = true;
        int? findGames = null;
        string? probe = null;

        // An option given twice keeps its last value, because each pass simply overwrites the
        // local.
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // Options without a value are dealt with before the check for a following argument, so
            // they may stand last on the line. A new one belongs up here as well; in the switch
            // below it would swallow the next argument.
            if (option is "--help" or "-h")
            {
                help = true;
                continue;
            }

            if (option is "--insecure-cluster")
            {
                insecure = true;
                continue;
            }

            if (option is "--no-discovery")
            {
                discovery = false;
                continue;
            }

            // Nothing follows this argument. A trailing "--port" gives "--port needs a value",
            // while a trailing "foo" gives "unknown argument 'foo'".
            if (i + 1 >= args.Length)
            {
                error = option.StartsWith("--", StringComparison.Ordinal) ? $"{option} needs a value" : $"unknown argument '{option}'";
                return null;
            }

            // Moves the index onto the value, so the loop resumes behind it. The value is taken
            // whatever it looks like: "--key --port" makes "--port" the key.
            var value = args[++i];
            // Each arm stores the value in its local and yields whether it is acceptable; a
            // rejected value may already be stored, which does no harm because Parse then returns
            // null. --find-games goes through a plain int because its local is nullable, and its
            // "> 0" holds for the whole range 1 to 600, merely turning the assignment into a
            // condition. --probe keeps the text after checking that it is an IPv4 address.
            var ok = option switch
            {
                "--name" => Text(value, out name),
                "--probe" => Optional(value, out probe) && System.Net.IPAddress.TryParse(value, out var parsed) && parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork,
                "--discovery-port" => Number(value, 1, 65535, out discoveryPort),
                "--find-games" => Number(value, 1, 600, out var seconds) && (findGames = seconds) > 0,
                "--bind" => Optional(value, out bind),
                "--port" => Number(value, 0, 65535, out port),
                "--shards" => Number(value, 1, 16, out shards),
                "--key" => Text(value, out key),
                "--app-id" => Optional(value, out appId),
                "--game-version" => Optional(value, out gameVersion),
                "--max-ccu" => Number(value, 1, 1_000_000, out ccu),
                "--max-rooms" => Number(value, 1, 1_000_000, out rooms),
                "--max-players" => Number(value, 1, 255, out players),
                "--max-rate" => Number(value, 1, 100_000, out rate),
                "--max-state-rate" => Number(value, 1, 100_000, out stateRate),
                "--max-per-address" => Number(value, 1, 1_000_000, out perAddress),
                "--max-pending" => Number(value, 1, 1_000_000, out pending),
                "--hello-seconds" => Number(value, 1, 600, out helloSeconds),
                "--seat-grace" => Number(value, 0, 3600, out seatGrace),
                "--budget-mb" => Number(value, 1, 1_000_000, out budgetMb),
                "--timeout-ms" => Number(value, 100, 600_000, out timeout),
                "--summary-seconds" => Number(value, 0, 86_400, out summary),
                "--cluster" => value is "localhost" or "redis" && Optional(value, out cluster),
                "--node" => Number(value, 0, 999, out node),
                "--cluster-port" => Number(value, 1, 65535, out clusterPort),
                "--primary-port" => Number(value, 1, 65535, out primaryPort),
                "--redis" => Optional(value, out redis),
                "--redis-file" => Optional(value, out redisFile),
                "--cluster-bind" => Optional(value, out clusterBind),
                "--cluster-cert" => Optional(value, out certificate),
                "--cluster-id" => Text(value, out clusterId),
                "--advertise" => Optional(value, out advertise),
                "--membership-seconds" => Number(value, 1, 600, out membershipSeconds),
                _ => Unknown(),
            };
            // "--port 70000" is out of range and "--port" is in Usage, so the message is "bad
            // value '70000' for --port". "--prot 1" ends in the last arm and is not in Usage, so
            // it becomes "unknown option '--prot'".
            if (!ok)
            {
                error = option.StartsWith("--", StringComparison.Ordinal) && Known(option)
                    ? $"bad value '{value}' for {option}"
                    : $"unknown option '{option}'";
                return null;
            }
        }

        // Every node of a one-machine cluster sends its players to 127.0.0.1, so nothing else need reach them.
        bind ??= cluster == "localhost" ? "127.0.0.1" : "0.0.0.0";
        // Host names such as "localhost" fail to parse as an address, and IPv6 addresses parse but
        // are of another family, so both are refused. The text, not the parsed address, goes into
        // the socket options.
        if (!System.Net.IPAddress.TryParse(bind, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            error = $"bad value '{bind}' for --bind: not an IPv4 address";
            return null;
        }

        var warnings = new List<string>();
        // The connection string comes from --redis or --redis-file, then from the environment
        // variable, then from the localhost default. This runs with or without --cluster redis, so
        // an unreadable file stops a standalone server too.
        if (redis is not null && redisFile is not null)
        {
            error = "give --redis or --redis-file, not both";
            return null;
        }

        if (redisFile is not null)
        {
            try
            {
                // Trimming drops the line break that usually ends a text file, which would
                // otherwise become part of the connection string.
                redis = File.ReadAllText(redisFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only I/O and access failures become an error text; other exceptions reach the
                // caller.
                error = $"could not read --redis-file {redisFile}: {e.Message}";
                return null;
            }

            // A file of nothing but white space is also empty after the trim. It is an error
            // rather than a reason to fall back, since the node would otherwise quietly use a
            // different store than the one asked for.
            if (redis.Length == 0)
            {
                error = $"--redis-file {redisFile} is empty";
                return null;
            }
        }
        else if (redis is not null)
        {
            // The server may still start; this only adds a warning, whose text leaves out the
            // connection string itself.
            if (redis.Contains("password=", StringComparison.OrdinalIgnoreCase))
                warnings.Add($"--redis: the Redis password shows in the process list; put the connection string in {RedisVariable} or a --redis-file instead");
        }
        else
        {
            // The pattern rejects both null and an empty string, so a variable set to nothing
            // counts as unset.
            redis = Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : "localhost:6379";
        }

        // Probe can be parsed without a check because the switch accepted only valid IPv4 text.
        // Without --cluster the cluster settings stay null, and options such as --node are checked
        // for range but otherwise have no effect. The long factor in the memory budget keeps the
        // product in 64 bits: with int arithmetic 2048 MB would already overflow.
        return new ServerCommandLine
        {
            Help = help,
            Name = name,
            DiscoveryPort = discovery ? discoveryPort : null,
            FindGamesSeconds = findGames,
            Probe = probe is null ? null : System.Net.IPAddress.Parse(probe),
            Warnings = warnings,
            Cluster = cluster is null ? null : new ClusterSettings
            {
                Membership = cluster == "redis" ? MembershipKind.Redis : MembershipKind.Localhost,
                NodeIndex = node,
                SiloPort = clusterPort,
                PrimarySiloPort = primaryPort,
                RedisConnection = redis,
                ClusterId = clusterId,
                AdvertisedHost = advertise,
                ClusterBind = clusterBind,
                CertificatePath = certificate,
                Insecure = insecure,
                MembershipTimeout = membershipSeconds,
            },
            SummarySeconds = summary,
            Udp = new UdpServerOptions { BindAddress = bind, Port = port, Shards = shards, ConnectionKey = key, TimeoutMs = timeout },
            Service = new ServiceOptions
            {
                AppId = appId,
                GameVersion = gameVersion,
                HelloTimeout = helloSeconds,
                SeatGrace = seatGrace,
                // The process runs nothing but the service.
                GuardMemory = true,
                RoomsOffLobbyShard = true,
                Limits = new ServiceLimits
                {
                    MaxConnections = ccu,
                    MaxRooms = rooms,
                    MaxPlayersPerRoom = players,
                    MaxMessagesPerSecond = rate,
                    MaxStatesPerSecond = stateRate,
                    MaxConnectionsPerAddress = perAddress,
                    MaxPendingConnections = pending,
                    MemoryBudgetBytes = budgetMb * 1024L * 1024,
                },
            },
        };
    }

    /// <summary>
    /// The added space demands a whole option name: "--max" is not found, although "--max-rooms"
    /// starts with it. The answer only affects the wording of an error, as the option has failed by
    /// then.
    /// </summary>
    private static bool Known(string name) => Usage.Contains(name + " ", StringComparison.Ordinal);

    /// <summary>
    /// Gives the switch its false for an unlisted option, so that it takes the same failure path as
    /// a bad value.
    /// </summary>
    private static bool Unknown() => false;

    /// <summary>
    /// For options whose local has a default text. An empty argument is refused, so it cannot blank
    /// out the default.
    /// </summary>
    private static bool Text(string value, out string result)
    {
        result = value;
        return value.Length > 0;
    }

    /// <summary>
    /// Same rule as Text, for locals that start as null. Since empty text is refused, null
    /// afterwards means that the option was not given.
    /// </summary>
    private static bool Optional(string value, out string? result)
    {
        result = value;
        return value.Length > 0;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5", " 5" and "1,000" all fail, whatever the
    /// machine's culture. Both bounds are inclusive, and a number too large for an int fails in
    /// TryParse instead of wrapping.
    /// </summary>
    private static bool Number(string value, int min, int max, out int result) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= min && result <= max;
}
