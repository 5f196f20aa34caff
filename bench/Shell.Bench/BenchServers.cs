using System.Diagnostics;
using System.Globalization;

namespace Shell.Bench;

/// <summary>
/// What the one-shot transfer benchmarks share: their integer options, the curl reference client, and a
/// content server of the local servers' serve command, in its own process so that neither client shares
/// a process with it.
/// </summary>
internal static class BenchServers
{
    public const string CurlPath = "/usr/bin/curl";

    private static readonly TimeSpan ServerStartLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Reads "--name N" pairs into <paramref name="values"/> (which holds the defaults); false, with the usage
    /// printed, for an unknown name or a value that is not a whole number.
    /// </summary>
    public static bool TryParseOptions(string[] args, Dictionary<string, int> values, string usage)
    {
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !values.ContainsKey(args[i])
                || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                Console.Error.WriteLine(usage);
                return false;
            }
            values[args[i]] = value;
        }
        return true;
    }

    /// <summary>
    /// Takes "NAME PATH" out of <paramref name="args"/>: <paramref name="path"/> is the full path, or null when the
    /// option is not given. False, with the usage printed, when the name is the last argument.
    /// </summary>
    public static bool TryTakePathOption(ref string[] args, string name, string usage, out string? path)
    {
        path = null;
        var at = Array.IndexOf(args, name);
        if (at < 0)
            return true;
        if (at + 1 >= args.Length)
        {
            Console.Error.WriteLine(usage);
            return false;
        }
        path = Path.GetFullPath(args[at + 1]);
        args = [.. args[..at], .. args[(at + 2)..]];
        return true;
    }

    /// <summary>False, with a message naming <paramref name="benchmark"/>, when the reference client is missing.</summary>
    public static bool HasCurl(string benchmark)
    {
        if (File.Exists(CurlPath))
            return true;
        Console.Error.WriteLine(benchmark + " benchmark: " + CurlPath + " is missing; install curl");
        return false;
    }

    /// <summary>Starts one content server over <paramref name="root"/>; <paramref name="baseUrl"/> is its address.</summary>
    public static Process StartContentServer(string root, out string baseUrl)
    {
        var process = StartServe(["--cdn", root, "--cdn-count", "1"], out var lines);
        baseUrl = lines.GetValueOrDefault("cdn") ?? throw new InvalidOperationException("the local servers named no content server");
        return process;
    }

    /// <summary>Starts the game server on free ports; the addresses are its TCP and WebSocket sides.</summary>
    public static Process StartGameServer(out string tcpAddress, out string webSocketAddress)
    {
        var process = StartServe(["--cdn-count", "1", "--game-port", "0", "--game-ws-port", "0"], out var lines);
        tcpAddress = lines.GetValueOrDefault("game") ?? throw new InvalidOperationException("the local servers named no game server");
        webSocketAddress = lines.GetValueOrDefault("game-ws") ?? throw new InvalidOperationException("the local servers named no game server");
        return process;
    }

    // Runs "LocalServers serve" with the arguments; lines holds the first address line of each kind it printed.
    private static Process StartServe(string[] arguments, out Dictionary<string, string> lines)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = FindRepository(),
        };
        foreach (var argument in new[] { "run", "-c", "Release", "--project", "tools/LocalServers", "--", "serve" }.Concat(arguments))
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the local servers did not start");
        lines = new Dictionary<string, string>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var read = process.StandardOutput.ReadLineAsync();
            if (!read.Wait(ServerStartLimit - clock.Elapsed) || read.Result == null)
            {
                process.Kill();
                throw new InvalidOperationException("the local servers did not report ready");
            }
            var line = read.Result;
            if (line.StartsWith("listening ", StringComparison.Ordinal))
                return process;
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0)
                lines.TryAdd(line[..space], line[(space + 1)..]);
        }
    }

    /// <summary>Stops a server started by <see cref="StartContentServer"/> (closing its input ends it).</summary>
    public static void Stop(Process server)
    {
        server.StandardInput.Close();
        if (!server.WaitForExit(10_000))
            server.Kill();
    }

    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException("run the benchmark from a build inside the repository");
    }
}
