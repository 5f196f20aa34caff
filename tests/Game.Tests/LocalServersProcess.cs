using System.Collections.Concurrent;
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The real local servers as a child process ("LocalServers serve" on free 127.0.0.1 ports): started with
/// the given options, ready once it has printed its address lines, stopped by closing its standard input.
/// Keeps what it writes to standard error (the game server's record lines among it).
/// </summary>
internal sealed class LocalServersProcess : IDisposable
{
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _errorLines = new();
    private readonly Dictionary<string, List<string>> _addresses = new(StringComparer.Ordinal);
    private int _disposed;

    private LocalServersProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Every line the servers wrote to standard error so far.</summary>
    public IReadOnlyList<string> ErrorLines => _errorLines.ToArray();

    /// <summary>The addresses the servers printed for <paramref name="kind"/> ("cdn", "config", "log", "game", "game-ws", ...).</summary>
    public IReadOnlyList<string> Addresses(string kind) => _addresses.TryGetValue(kind, out var list) ? list : [];

    public string Address(string kind) => Addresses(kind).Single();

    public static LocalServersProcess Start(params string[] options)
    {
        var dll = Path.Combine(GameProcess.RepositoryRoot(), "tools", "LocalServers", "bin", Configuration(), "net10.0", "LocalServers.dll");
        Assert.True(File.Exists(dll), "the local servers are not built: " + dll);
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("serve");
        foreach (var option in options)
            start.ArgumentList.Add(option);
        var servers = new LocalServersProcess(Process.Start(start)!);
        servers.WaitUntilReady();
        return servers;
    }

    private void WaitUntilReady()
    {
        _process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data != null)
                _errorLines.Enqueue(line.Data);
        };
        _process.BeginErrorReadLine();
        var ready = Task.Run(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                if (space <= 0)
                    continue;
                var kind = line[..space];
                if (!_addresses.TryGetValue(kind, out var list))
                    _addresses[kind] = list = new List<string>();
                list.Add(line[(space + 1)..]);
                if (kind == "listening")
                    return true;
            }
            return false;
        });
        if (!ready.Wait(ReadyLimit) || !ready.Result)
        {
            Dispose();
            throw new InvalidOperationException("the local servers did not get ready:\n" + string.Join("\n", _errorLines));
        }
        // Keep draining standard output so the servers never block on a full pipe.
        _ = Task.Run(() => _process.StandardOutput.ReadToEnd());
    }

    /// <summary>Waits until a line the servers wrote to standard error passes <paramref name="test"/>; false after <paramref name="limit"/>.</summary>
    public bool WaitForErrorLine(Func<string, bool> test, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_errorLines.Any(test))
                return true;
            Thread.Sleep(20);
        }
        return false;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            if (!_process.HasExited)
            {
                // The end of standard input stops the servers; a kill only if that does not.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(StopLimit))
                    _process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }

    // The configuration these tests were built in (…/bin/CONFIGURATION/FRAMEWORK/).
    private static string Configuration() => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
}
