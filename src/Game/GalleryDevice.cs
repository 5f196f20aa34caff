using Assets.KvAsset.Runtime;
using Assets.Script.Logger;

namespace Game;

/// <summary>
/// Lays out the device folders as the boot's start-up copy does, so that galleries load their assets from
/// bundles through the bundle loader: the start files are copied out of the package, the build manifest is
/// read, then the rest of the packaged data and the cached bundles are copied. Needs the main-thread tick.
/// </summary>
internal static class GalleryDevice
{
    /// <summary>
    /// Starts the copies and calls <paramref name="ready"/> once, from the tick, when both batches have
    /// ended; failed copies are logged by the copier and leave the gallery to show what did load.
    /// </summary>
    public static void Prepare(Action ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ZBundleCache.Instance.CacheStartFile((completed, _) =>
        {
            if (!completed)
                return;
            try
            {
                ZBuildManifest.Instance.Load(null, false);
            }
            catch (InvalidDataException e)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery manifest refused:", e.Message);
            }
            ZBundleCache.Instance.CacheBundle((allCompleted, _) =>
            {
                if (allCompleted)
                    ready();
            });
        });
    }
}
