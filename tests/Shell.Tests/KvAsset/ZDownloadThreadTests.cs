using Assets.KvAsset.Runtime;

namespace Shell.Tests.KvAsset;

public sealed class ZDownloadThreadTests
{
    [Fact]
    public void A_stopped_worker_ends_and_a_second_stop_is_harmless()
    {
        var worker = new ZDownloadThread(7);
        Assert.True(worker.IsIdle);

        worker.Stop();
        Assert.False(worker.IsAlive);
        // Its loop has let go of the signal; stopping again must not trip over that.
        worker.Stop();
        Assert.False(worker.IsAlive);
    }
}
