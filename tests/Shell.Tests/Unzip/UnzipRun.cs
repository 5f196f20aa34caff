using System.Diagnostics;
using Assets.Script.Unzip;
using Platform.Engine;

namespace Shell.Tests.Unzip;

/// <summary>Runs unpacks to their end on a headless frame loop.</summary>
internal static class UnzipRun
{
    /// <summary>Starts the unpack and runs frames (0.05 s of game time each) until it has completed; returns every callback.</summary>
    public static List<UnzipCall> Until(HeadlessSession session, ZDataUnzip unzip, string archive, byte type = ZDataUnzip.DataCompressTypeLzma)
    {
        var calls = new List<UnzipCall>();
        unzip.Decompress(archive, type, (completed, success, percent) =>
            calls.Add(new UnzipCall(completed, success, percent, MainThread.IsMainThread)));
        Frames(session, () => calls.Exists(c => c.Completed));
        return calls;
    }

    public static void Frames(HeadlessSession session, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the unpack never completed");
            session.Frames(1, 0.05f);
            Thread.Sleep(1);
        }
    }
}
