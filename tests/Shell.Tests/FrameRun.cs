using System.Diagnostics;
using Platform.Engine;

namespace Shell.Tests;

/// <summary>Runs headless frames until a condition holds, failing after a time-out.</summary>
internal static class FrameRun
{
    /// <summary>Frames of <paramref name="frameSeconds"/> game time until <paramref name="done"/>; fails naming <paramref name="what"/> after <paramref name="timeout"/> (default 30 s).</summary>
    public static void Until(HeadlessSession session, Func<bool> done, string what, TimeSpan? timeout = null, float frameSeconds = 0.05f)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < limit, what + " did not happen within " + limit.TotalSeconds + " s");
            session.Frames(1, frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without running frames (for worker threads) until <paramref name="done"/>.</summary>
    public static void WaitFor(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        Assert.True(SpinWait.SpinUntil(done, limit), what + " did not happen within " + limit.TotalSeconds + " s");
    }
}
