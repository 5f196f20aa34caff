using System.Collections.Concurrent;
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// The engine's "unload unused assets": releases the data (GPU and native memory included) of every asset
/// that nothing references any more. Assets still held by an open bundle, a scene object, the UI or a
/// script are in use and stay. An asset becomes unused when the last reference to it goes, for example
/// when its bundle was closed without its loaded objects and no one kept the asset.
/// </summary>
public static class UnusedAssets
{
    // Assets the collector found unreachable, waiting for the main thread to release them.
    private static readonly ConcurrentQueue<Asset> _unreachable = new();

    /// <summary>
    /// Collects garbage, waits for the collector to hand over what became unreachable, and releases it.
    /// Returns how many assets were released. Main thread only; it blocks for a full collection.
    /// </summary>
    public static int Unload()
    {
        MainThread.Assert("Unloading unused assets");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return ReleaseUnreachable();
    }

    /// <summary>
    /// Releases the assets the collector already found unreachable, without forcing a collection. The frame
    /// loop calls it once a frame; with nothing waiting it costs one empty queue probe.
    /// </summary>
    internal static int ReleaseUnreachable()
    {
        var released = 0;
        while (_unreachable.TryDequeue(out var asset))
        {
            asset.UnloadCore();
            released++;
        }
        return released;
    }

    /// <summary>Called by an asset's finaliser, on the collector's thread.</summary>
    internal static void QueueUnreachable(Asset asset) => _unreachable.Enqueue(asset);
}
