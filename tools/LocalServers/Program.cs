/*
 * Runs the command line of the local servers: the first argument picks help, a replay or the
 * servers, and the exit code says how it went. For "serve" the options become modules, the modules
 * go into hosts, and nothing is printed to standard output until all hosts have started. Both
 * long-running verbs share one stop signal, a task completion source that the first of Ctrl+C,
 * SIGTERM or the end of standard input completes. Serve waits on it and then stops the hosts in
 * the reverse order of starting, while a replay gets the task passed in.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LocalServers.Game;

namespace LocalServers;

/// <summary>
/// "LocalServers serve [options]": runs the local servers on 127.0.0.1 until Ctrl+C, SIGTERM or the
/// end of standard input. Standard output carries one address line per server and, last, the ready line
/// "listening http://127.0.0.1:PORT", so a script can wait for it; everything else goes to standard error.
/// </summary>
public static class Program
{
    /// <summary>
    /// The exit codes are also spelled out as numbers in Help, so the two must change together.
    /// </summary>
    public const int Ok = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>
    /// A constant, so the replay help joined at the end must stay a constant too. Defaults and
    /// address lines are plain text here: a change to the options or to what Serve prints has to be
    /// repeated by hand.
    /// </summary>
    private const string Help =
        "Runs the local servers for the demo and for tests, on 127.0.0.1 only.\n"
        + "\n"
        + "usage: LocalServers serve [options]      (dotnet run --project tools/LocalServers -- serve [options])\n"
        + "  --port N          the web server with health, configuration and HTTP-DNS (default 0: a free port)\n"
        + "  --cdn DIR         the folder the content servers serve (default build/cdn)\n"
        + "  --cdn-count N     how many content servers (default 2)\n"
        + "  --cdn-port N      port of the first content server, the others follow (default 0: free ports)\n"
        + "  --rate N          bytes per second of each content server's responses (default 0: no limit)\n"
        + "  --dns D=ANSWER    HTTP-DNS answer for domain D, such as cdn.demo=127.0.0.1 (repeatable)\n"
        + "  --dns-token T     the token HTTP-DNS queries must carry (default: any)\n"
        + "  --log-port N      run the client event log server on port N (0: a free port)\n"
        + "  --log-file FILE   append what the log server receives to FILE, one JSON line per record\n"
        + "                    (runs the log server, on a free port unless --log-port is given)\n"
        + "  --debug-port N    run the debug server on port N (0: a free port), with the key of\n"
        + "  --debug-settings FILE  the package settings file FILE (build value debug_client_key);\n"
        + "                    POST /debug/chunk on the web server sends its body as a Lua chunk\n"
        + "  --game-port N     run the game server with TCP on port N (0: a free port); see tools/LocalServers/Game/PROTOCOL.md\n"
        + "  --game-ws-port N  the game server's WebSocket side on port N (default 0: a free port)\n"
        + "  --game-waves W    the battles' waves as KIND:COUNT,... (default grunt:40,runner:60,grunt:60,brute:40)\n"
        + "  --game-first-wave S  seconds from a battle's start to its first wave (default 1)\n"
        + "  --game-wave-time S   longest seconds a wave runs before the next (default 30)\n"
        + "  --game-seed N     seed of the first battle, the next ones count up (default: random)\n"
        + "\n"
        + "Standard output carries one line per server once all are ready, the ready line last:\n"
        + "  cdn http://127.0.0.1:PORT        (one per content server, in order)\n"
        + "  config http://127.0.0.1:PORT\n"
        + "  http-dns http://127.0.0.1:PORT\n"
        + "  log http://127.0.0.1:PORT/log    (with --log-port or --log-file)\n"
        + "  track http://127.0.0.1:PORT/track (the tracking log, beside the log server)\n"
        + "  debug 127.0.0.1:PORT             (with --debug-port)\n"
        + "  game tcp://127.0.0.1:PORT        (with --game-port or --game-ws-port)\n"
        + "  game-ws ws://127.0.0.1:PORT\n"
        + "  listening http://127.0.0.1:PORT\n"
        + "then runs until Ctrl+C, SIGTERM or the end of standard input (a standard input of /dev/null is\n"
        + "not watched). Everything else goes to standard error.\n"
        + "Serves: GET /health -> ok; GET /VERSION/APP_ID/android/config.txt from DIR/config/VERSION/APP_ID/android/config.txt;\n"
        + "GET /d?dn=DOMAIN&token=T -> the answer set with --dns (empty when none); each content server: GET /PATH -> DIR/PATH\n"
        + "(with an entity tag; Range: bytes=N- -> 206 with the rest, guarded by If-Range; beyond the end -> 416);\n"
        + "the log server: POST /log takes one gzip-compressed client event log post, POST /track one tracking record;\n"
        + "the game server's web port: GET /game/records -> every battle's record as JSON, POST /game/fault?fault=NAME\n"
        + "switches every open game connection's fault. Each record the game server keeps is also one line on standard error.\n"
        + "\n"
        + "exit codes: 0 ok, 1 failure (for example a port is taken), 2 usage error\n"
        + "\n"
        + Replay.ReplayCommand.Help;

    public static async Task<int> Main(string[] args)
    {
        // No arguments counts as a usage error, so the help goes to standard error with code 2;
        // help that was asked for goes to standard output with code 0.
        if (args.Length == 0)
        {
            Console.Error.Write(Help);
            return UsageError;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            Console.Out.Write(Help);
            return Ok;
        }
        // The verb is cut off before parsing: "replay a b" hands on "a" and "b".
        if (args[0] == "replay")
            return await ReplayAsync(args[1..]);
        if (args[0] != "serve")
            return Usage("unknown verb \"" + args[0] + "\"");

        // A null reason means success; options is read only after that check.
        var reason = ServeOptions.TryParse(args[1..], out var options);
        if (reason != null)
            return Usage(reason);
        if (options.Help)
        {
            Console.Out.Write(Help);
            return Ok;
        }
        return await Serve(options);
    }

    /// <summary>
    /// Sets up the same stop sources as Serve, but hands the task to the replay command, whose
    /// result becomes the exit code. The watcher reads and discards standard input here too, so a
    /// replay cannot take data from it.
    /// </summary>
    private static async Task<int> ReplayAsync(string[] args)
    {
        // Completed from a signal handler or the watcher thread. Without asynchronous
        // continuations, the code waiting on the task could run inside that handler or thread and
        // hold it up.
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, stop));
        WatchStandardInput(stop);
        return await LocalServers.Replay.ReplayCommand.RunAsync(args, Console.Out, Console.Error, stop.Task).ConfigureAwait(false);
    }

    /// <summary>
    /// Must run before the game's host starts. A null option leaves the module's own value in
    /// place, whereas the seed is handed over unchecked.
    /// </summary>
    private static void ConfigureGame(GameServerModule game, ServeOptions options)
    {
        if (options.GameWaves != null)
            game.Waves = options.GameWaves;
        // The pattern tests for null and not for zero, so a given 0 is applied as a zero delay.
        if (options.GameFirstWaveSeconds is { } first)
            game.FirstWaveDelay = TimeSpan.FromSeconds(first);
        if (options.GameWaveSeconds is { } wave)
            game.WaveInterval = TimeSpan.FromSeconds(wave);
        game.Seed = options.GameSeed;
    }

    private static async Task<int> Serve(ServeOptions options)
    {
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, stop));
        WatchStandardInput(stop);

        // A missing folder is a warning and not a failure, so the servers can be started before
        // the content is built.
        if (!Directory.Exists(options.ContentFolder))
            Console.Error.WriteLine("warning: the content folder " + options.ContentFolder + " does not exist; every file is 404 until it does");
        var dns = new HttpDnsModule { Token = options.DnsToken };
        // SetAnswer overwrites, so a later answer for the same domain replaces the earlier one; an
        // empty domain would throw.
        foreach (var (domain, answer) in options.DnsAnswers)
            dns.SetAnswer(domain, answer);
        var config = new ConfigServerModule(Path.Combine(options.ContentFolder, ServeOptions.ConfigFolder));
        DebugServerModule? debug = null;
        // The settings file decides whether the debug server exists; the port merely refines it,
        // with 0 for a free one.
        if (options.DebugSettings != null)
        {
            debug = DebugServerModule.FromSettings(options.DebugSettings, options.DebugPort ?? 0, out var debugError);
            if (debug == null)
            {
                // Returns before any host is created, so there is nothing to stop yet.
                Console.Error.WriteLine("error: " + debugError);
                return Failure;
            }
        }
        // The order matters: a host starts its modules in array order and stops them in reverse,
        // so the debug server starts last and stops first.
        ILocalServerModule[] modules = debug == null ? [new HealthModule(), config, dns] : [new HealthModule(), config, dns, debug];
        // Disposal covers the early returns and exceptions below. After an orderly stop it does no
        // harm, because a stopped LocalServerHost has no modules or web server left and returns at
        // once.
        await using var host = new LocalServerHost(options.Port, modules);
        await using var network = new ContentNetwork(options.ContentFolder, options.ContentServers, options.FirstContentPort);
        // Slows the content servers; the main host keeps its own limit of 0, so health,
        // configuration and DNS answers are not throttled.
        network.SetRateLimit(options.RateLimit);
        await using var logHost = options.RunsLogServer
            ? new LocalServerHost(options.LogPort ?? 0, [new LogServerModule(options.LogFile), new TrackingLogModule()])
            : null;
        // The game has two ports: this one is for TCP, and the host created below carries the
        // WebSocket side. With just one of them given, the other falls back to 0 and gets a free
        // port.
        var game = options.RunsGameServer ? new GameServerModule(options.GamePort ?? 0) : null;
        if (game != null)
            ConfigureGame(game, options);
        await using var gameHost = game != null ? new LocalServerHost(options.GameWebSocketPort ?? 0, [game]) : null;
        try
        {
            // Ports are known only after starting, since BaseUrl shows port 0 before that, so the
            // address lines must come after this block.
            await host.StartAsync().ConfigureAwait(false);
            await network.StartAsync().ConfigureAwait(false);
            if (logHost != null)
                await logHost.StartAsync().ConfigureAwait(false);
            if (gameHost != null)
                await gameHost.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // Just I/O and socket errors become exit code 1; other exceptions leave the method.
            // Servers already started are stopped by the disposals on return.
            Console.Error.WriteLine("error: cannot listen on 127.0.0.1: " + e.Message);
            return Failure;
        }
        foreach (var url in network.BaseUrls)
            Console.Out.WriteLine("cdn " + url);
        // Configuration and HTTP-DNS are modules of one host, so these two lines and the ready
        // line carry the same address.
        Console.Out.WriteLine("config " + host.BaseUrl);
        Console.Out.WriteLine("http-dns " + host.BaseUrl);
        if (logHost != null)
        {
            Console.Out.WriteLine("log " + logHost.BaseUrl + LogServerModule.Path);
            Console.Out.WriteLine("track " + logHost.BaseUrl + TrackingLogModule.Path);
        }
        if (debug != null)
            Console.Out.WriteLine("debug 127.0.0.1:" + debug.Port);
        if (game != null)
        {
            Console.Out.WriteLine("game " + game.TcpAddress);
            Console.Out.WriteLine("game-ws " + game.WebSocketAddress);
        }
        Console.Out.WriteLine("listening " + host.BaseUrl);
        Console.Out.Flush();

        var why = await stop.Task.ConfigureAwait(false);
        Console.Error.WriteLine("stopping the local servers (" + why + ")");
        // Reverse order of starting.
        if (gameHost != null)
            await gameHost.StopAsync().ConfigureAwait(false);
        if (logHost != null)
            await logHost.StopAsync().ConfigureAwait(false);
        await network.StopAsync().ConfigureAwait(false);
        await host.StopAsync().ConfigureAwait(false);
        return Ok;
    }

    private static void OnSignal(PosixSignalContext context, TaskCompletionSource<string> stop)
    {
        // The servers stop in an orderly way; the runtime must not end the process first.
        context.Cancel = true;
        // Several sources may fire, and TrySetResult lets the first win without throwing. A second
        // Ctrl+C during shutdown is therefore cancelled and ignored. The text, such as "SIGINT",
        // ends up in the stopping message.
        stop.TrySetResult(context.Signal.ToString());
    }

    /// <summary>
    /// Stops the servers when standard input ends, so they die with the script that started them even if
    /// it was killed. A standard input of /dev/null (a background job's default) would end at once and is
    /// not watched.
    /// </summary>
    private static void WatchStandardInput(TaskCompletionSource<string> stop)
    {
        if (IsDevNull())
            return;
        // The blocking read has no cancellation, so it gets a thread of its own instead of holding
        // a pool thread.
        var watcher = new Thread(() =>
        {
            var buffer = new byte[256];
            try
            {
                using var input = Console.OpenStandardInput();
                // The bytes are thrown away; a read of 0 marks the end of input.
                while (input.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            // Also reached after a read error, so a broken input stops the servers just as a
            // closed one does.
            stop.TrySetResult("end of standard input");
        })
        {
            // A foreground thread stuck in the read would keep the process alive after Main
            // returns.
            IsBackground = true,
            Name = "stdin watcher",
        };
        watcher.Start();
    }

    private static bool IsDevNull()
    {
        try
        {
            // On Linux this link names what descriptor 0 is open on. Where the path does not exist
            // there is no target, the result is false, and standard input is watched.
            return new FileInfo("/proc/self/fd/0").LinkTarget == "/dev/null";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. The reason
    /// comes before the long help text, and standard output stays empty for scripts that read it.
    /// </summary>
    private static int Usage(string reason)
    {
        Console.Error.WriteLine("error: " + reason);
        Console.Error.Write(Help);
        return UsageError;
    }
}
