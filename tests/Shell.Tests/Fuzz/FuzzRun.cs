using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CsCheck;

namespace Shell.Tests.Fuzz;

/// <summary>
/// Feeds one reader generated inputs and holds it to the contract every reader of outside bytes keeps:
/// it returns (null for a taken input, the reason for a refused one) and never throws, never takes longer
/// than <see cref="InputLimit"/>, never hangs, and allocates no more than an allowance plus a multiple of
/// the input's own length, whatever sizes the input declares.
/// The test command runs <see cref="DefaultIterations"/> inputs per reader; the longer run sets
/// SHELL_FUZZ_SECONDS (seconds per reader) or SHELL_FUZZ_ITER (inputs per reader), and SHELL_FUZZ_REPORT
/// (a file that gets one line per reader with its counts).
/// </summary>
internal static partial class FuzzRun
{
    public const int DefaultIterations = 250;

    /// <summary>Longest a single input may take; a reader that walks a declared size instead of the input's runs over it.</summary>
    public static readonly TimeSpan InputLimit = TimeSpan.FromSeconds(5);

    public static void Run(string target, Gen<byte[]> inputs, Func<byte[], string?> read, Action<string> writeLine,
        long allocationAllowance = 4 << 20, int allocationPerInputByte = 64) =>
        Run(target, () => (inputs, read, null), writeLine, allocationAllowance, allocationPerInputByte);

    /// <summary>
    /// As the other overload, for a reader that lives on one thread (a Lua state, the engine's main thread):
    /// <paramref name="create"/> makes its world on the thread that feeds it, which disposes it at the end.
    /// </summary>
    public static void Run<TWorld>(string target, Func<TWorld> create, Func<TWorld, Gen<byte[]>> inputs, Func<TWorld, byte[], string?> read,
        Action<string> writeLine, long allocationAllowance = 4 << 20, int allocationPerInputByte = 64)
        where TWorld : IDisposable =>
        Run(target, () =>
        {
            var world = create();
            return (inputs(world), input => read(world, input), world);
        }, writeLine, allocationAllowance, allocationPerInputByte);

    private static void Run(string target, Func<(Gen<byte[]> Inputs, Func<byte[], string?> Read, IDisposable? World)> prepare,
        Action<string> writeLine, long allocationAllowance, int allocationPerInputByte)
    {
        var seconds = Setting("SHELL_FUZZ_SECONDS", -1);
        var iterations = Setting("SHELL_FUZZ_ITER", DefaultIterations);
        long accepted = 0, refused = 0;
        var reasons = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        byte[] current = [];

        Func<byte[], string?> read = _ => null;
        void Check(byte[] input)
        {
            Volatile.Write(ref current, input);
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var reason = read(input);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (reason != null && reason.Trim().Length == 0)
                throw new InvalidOperationException(target + " refused an input without a reason");
            if (clock.Elapsed > InputLimit)
                throw new TimeoutException(target + " took " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s for " + input.Length + " bytes");
            var limit = allocationAllowance + (long)allocationPerInputByte * input.Length;
            if (allocated > limit)
                throw new InvalidOperationException(target + " allocated " + allocated + " bytes for an input of " + input.Length + " (limit " + limit + ")");
            if (reason == null)
            {
                Interlocked.Increment(ref accepted);
            }
            else
            {
                Interlocked.Increment(ref refused);
                reasons.AddOrUpdate(Digits().Replace(reason.Length > 60 ? reason[..60] : reason, "#"), 1, (_, n) => n + 1);
            }
        }

        // One thread: several readers share process-wide state (the console, the application folders).
        var run = Task.Run(() =>
        {
            var (inputs, reader, world) = prepare();
            using (world)
            {
                read = reader;
                inputs.Sample(Check, iter: iterations, time: seconds, threads: 1, print: Print);
            }
        });
        var budget = TimeSpan.FromSeconds(seconds > 0 ? seconds + 120 : 120 + iterations / 20);
        if (!run.Wait(budget))
            throw new TimeoutException(target + " hung on the input " + Print(Volatile.Read(ref current)));
        run.GetAwaiter().GetResult();

        var line = "fuzz " + target + ": " + (accepted + refused) + " inputs, " + accepted + " taken, " + refused + " refused; reasons: "
            + string.Join("; ", reasons.OrderByDescending(pair => pair.Value).Take(6).Select(pair => pair.Value + "x " + pair.Key));
        writeLine(line);
        var report = Environment.GetEnvironmentVariable("SHELL_FUZZ_REPORT");
        if (!string.IsNullOrEmpty(report))
        {
            lock (Digits())
                File.AppendAllText(report, line + Environment.NewLine);
        }
    }

    /// <summary>The input as hexadecimal, cut after 512 bytes.</summary>
    public static string Print(byte[] input) =>
        input.Length + " bytes: " + Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 512))) + (input.Length > 512 ? "…" : "");

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
