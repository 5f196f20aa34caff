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
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = FindRepository(),
        };
        foreach (var argument in new[] { "run", "-c", "Release", "--project", "tools/LocalServers", "--", "serve", "--cdn", root, "--cdn-count", "1" })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the local servers did not start");
        string? cdn = null;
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
            if (line.StartsWith("cdn ", StringComparison.Ordinal))
                cdn ??= line[4..];
            if (line.StartsWith("listening ", StringComparison.Ordinal))
                break;
        }
        baseUrl = cdn ?? throw new InvalidOperationException("the local servers named no content server");
        return process;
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
