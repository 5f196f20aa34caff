/*
 * Picks what the bench process runs from its first argument. When that argument equals the verb of
 * a hand-written benchmark, the matching static Run gets the remaining arguments and its result
 * becomes the exit code. No arguments, or an unmatched first one, leave the whole command line to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Shell.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The comparison is exact and case-sensitive, and the length test comes first so that an
        // empty command line never indexes args[0]. The slice drops the verb, so Run sees only its
        // own options.
        if (args.Length > 0 && args[0] == UnzipBenchmark.Mode)
            return UnzipBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == UnzipEntriesBenchmark.Verb)
            return UnzipEntriesBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == FrameStallBenchmark.Verb)
            return FrameStallBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == DownloadBenchmark.Verb)
            return DownloadBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == BundleDownloadBenchmark.Verb)
            return BundleDownloadBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == BundleTreeBenchmark.Verb)
            return BundleTreeBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == PatchBenchmark.Verb)
            return PatchBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == WorldDrawBenchmark.Verb)
            return WorldDrawBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == DrawMeshBenchmark.Verb)
            return DrawMeshBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == HudDrawBenchmark.Verb)
            return HudDrawBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == BattleFrameBenchmark.Verb)
            return BattleFrameBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == BootBenchmark.Verb)
            return BootBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == NetworkBenchmark.Verb)
            return NetworkBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == AllBenchmarks.Verb)
            return AllBenchmarks.Run(args[1..]);
        // Here args goes on unsliced, because its first element may already be a BenchmarkDotNet
        // option such as a filter.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
