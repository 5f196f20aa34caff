using System.Runtime.CompilerServices;
using Assets.Script.Logger;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// Cost of a console log call below the level filter (target: a comparison, 0 bytes) against an empty
/// call, and of a printed line into a null console for scale.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        MainThread.Claim();
        EngineLog.SetConsole(TextWriter.Null);
        ConsoleLogger.Init();
        ConsoleLogger.LogLevel = 2;
    }

    [Benchmark(Baseline = true)]
    public void EmptyCall() => Empty(1, "Load Data");

    [Benchmark]
    public void SuppressedLog() => ConsoleLogger.Log(1, "Load Data");

    [Benchmark]
    public void SuppressedLogWithValues() => ConsoleLogger.Log(1, "Unzip file:", "run0", " Success");

    [Benchmark]
    public void PrintedLog() => ConsoleLogger.Log(2, "Load Data");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Empty(int level, string text)
    {
    }
}
