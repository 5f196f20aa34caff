using System.Diagnostics;

namespace Shell.Testing;

/// <summary>
/// Runs a program to its end with its output captured, for tests and benchmarks that drive the real
/// executable or the content builder. Shared as a linked source file by the test and bench projects.
/// </summary>
internal static class ChildProcess
{
    /// <summary>Exit code and standard output followed by standard error; a run past <paramref name="limit"/> is killed and throws.</summary>
    public static (int ExitCode, string Output) Run(string program, IReadOnlyList<string> args, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not exit:\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
