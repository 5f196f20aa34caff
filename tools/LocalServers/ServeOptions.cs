using System.Globalization;
using System.Net;

namespace LocalServers;

/// <summary>The options of "serve", parsed with a reason for the first bad one.</summary>
public sealed class ServeOptions
{
    public const string DefaultContentFolder = "build/cdn";
    public const int DefaultContentServers = 2;

    /// <summary>Folder of the configuration files below the content folder.</summary>
    public const string ConfigFolder = "config";

    /// <summary>Port of the web server with the health, configuration and HTTP-DNS services; 0 picks a free one.</summary>
    public int Port { get; private set; }

    public string ContentFolder { get; private set; } = DefaultContentFolder;

    public int ContentServers { get; private set; } = DefaultContentServers;

    /// <summary>Port of the first content server, the others follow; 0 picks free ones.</summary>
    public int FirstContentPort { get; private set; }

    /// <summary>Bytes per second of each content server's response bodies; 0 for no limit.</summary>
    public long RateLimit { get; private set; }

    /// <summary>The HTTP-DNS answers: domain → answer text.</summary>
    public Dictionary<string, string> DnsAnswers { get; } = new(StringComparer.Ordinal);

    public string? DnsToken { get; private set; }

    /// <summary>Port of the log server; null runs none unless <see cref="LogFile"/> asks for one (then a free port).</summary>
    public int? LogPort { get; private set; }

    /// <summary>File the log server appends its records to as JSON lines; null keeps them in memory only.</summary>
    public string? LogFile { get; private set; }

    public bool RunsLogServer => LogPort != null || LogFile != null;

    /// <summary>Port of the debug server; null runs none. Needs <see cref="DebugSettings"/>.</summary>
    public int? DebugPort { get; private set; }

    /// <summary>The package settings file whose "build" value "debug_client_key" is the debug server's key.</summary>
    public string? DebugSettings { get; private set; }

    /// <summary>TCP port of the game server; null runs none unless <see cref="GameWebSocketPort"/> is given (then a free port).</summary>
    public int? GamePort { get; private set; }

    /// <summary>Port of the game server's WebSocket side; null picks a free one when the game server runs.</summary>
    public int? GameWebSocketPort { get; private set; }

    public bool RunsGameServer => GamePort != null || GameWebSocketPort != null;

    /// <summary>The game server's waves for its battles; null keeps the demo's.</summary>
    public IReadOnlyList<Game.GameWave>? GameWaves { get; private set; }

    /// <summary>Seconds from a battle's start to its first wave; null keeps the server's default.</summary>
    public double? GameFirstWaveSeconds { get; private set; }

    /// <summary>Longest seconds a wave runs; null keeps the server's default.</summary>
    public double? GameWaveSeconds { get; private set; }

    /// <summary>The seed of the first battle; null picks random seeds.</summary>
    public int? GameSeed { get; private set; }

    /// <summary>True when "--help" or "-h" stood where an option goes.</summary>
    public bool Help { get; private set; }

    // Each option's setter: null, or why its value is not good.
    private static readonly Dictionary<string, Func<ServeOptions, string, string?>> _setters = new(StringComparer.Ordinal)
    {
        ["--port"] = (options, value) =>
        {
            if (!TryPort(value, out var port))
                return "--port needs a number from 0 to " + IPEndPoint.MaxPort;
            options.Port = port;
            return null;
        },
        ["--cdn"] = (options, value) =>
        {
            if (value.Length == 0)
                return "--cdn needs a folder";
            options.ContentFolder = value;
            return null;
        },
        ["--cdn-count"] = (options, value) =>
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1 || count > 64)
                return "--cdn-count needs a number from 1 to 64";
            options.ContentServers = count;
            return null;
        },
        ["--cdn-port"] = (options, value) =>
        {
            if (!TryPort(value, out var first))
                return "--cdn-port needs a number from 0 to " + IPEndPoint.MaxPort;
            options.FirstContentPort = first;
            return null;
        },
        ["--rate"] = (options, value) =>
        {
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rate))
                return "--rate needs a number of bytes per second (0 for no limit)";
            options.RateLimit = rate;
            return null;
        },
        ["--dns"] = (options, value) =>
        {
            var equals = value.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
                return "--dns needs DOMAIN=ANSWER, for example cdn.demo=127.0.0.1";
            options.DnsAnswers[value[..equals]] = value[(equals + 1)..];
            return null;
        },
        ["--dns-token"] = (options, value) =>
        {
            options.DnsToken = value;
            return null;
        },
        ["--log-port"] = (options, value) =>
        {
            if (!TryPort(value, out var logPort))
                return "--log-port needs a number from 0 to " + IPEndPoint.MaxPort;
            options.LogPort = logPort;
            return null;
        },
        ["--log-file"] = (options, value) =>
        {
            if (value.Length == 0)
                return "--log-file needs a file";
            options.LogFile = value;
            return null;
        },
        ["--debug-port"] = (options, value) =>
        {
            if (!TryPort(value, out var debugPort))
                return "--debug-port needs a number from 0 to " + IPEndPoint.MaxPort;
            options.DebugPort = debugPort;
            return null;
        },
        ["--debug-settings"] = (options, value) =>
        {
            if (value.Length == 0)
                return "--debug-settings needs a file";
            options.DebugSettings = value;
            return null;
        },
        ["--game-port"] = (options, value) =>
        {
            if (!TryPort(value, out var gamePort))
                return "--game-port needs a number from 0 to " + IPEndPoint.MaxPort;
            options.GamePort = gamePort;
            return null;
        },
        ["--game-ws-port"] = (options, value) =>
        {
            if (!TryPort(value, out var gameWsPort))
                return "--game-ws-port needs a number from 0 to " + IPEndPoint.MaxPort;
            options.GameWebSocketPort = gameWsPort;
            return null;
        },
        ["--game-waves"] = (options, value) =>
        {
            options.GameWaves = Game.GameWave.Parse(value, out var reason);
            return reason == null ? null : "--game-waves: " + reason;
        },
        ["--game-first-wave"] = (options, value) =>
        {
            if (!TrySeconds(value, out var seconds))
                return "--game-first-wave needs seconds from 0 to 3600";
            options.GameFirstWaveSeconds = seconds;
            return null;
        },
        ["--game-wave-time"] = (options, value) =>
        {
            if (!TrySeconds(value, out var seconds) || seconds < 0.1)
                return "--game-wave-time needs seconds from 0.1 to 3600";
            options.GameWaveSeconds = seconds;
            return null;
        },
        ["--game-seed"] = (options, value) =>
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                return "--game-seed needs a number from 0 to " + int.MaxValue;
            options.GameSeed = seed;
            return null;
        },
    };

    /// <summary>Null for good options; otherwise why they are not. "--help" counts only where an option stands.</summary>
    public static string? TryParse(IReadOnlyList<string> args, out ServeOptions options)
    {
        options = new ServeOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                options.Help = true;
                continue;
            }
            if (!_setters.TryGetValue(name, out var setter))
                return name.StartsWith('-') ? "unknown option \"" + name + "\"" : "unknown argument \"" + name + "\"";
            if (i + 1 >= args.Count)
                return name + " needs a value";
            if (setter(options, args[++i]) is { } reason)
                return reason;
        }
        if ((options.DebugPort == null) != (options.DebugSettings == null))
            return "--debug-port and --debug-settings go together";
        if (options.FirstContentPort != 0 && options.FirstContentPort + options.ContentServers - 1 > IPEndPoint.MaxPort)
            return "--cdn-port plus --cdn-count passes port " + IPEndPoint.MaxPort;
        return null;
    }

    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && seconds is >= 0 and <= 3600;

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= IPEndPoint.MaxPort;
}
