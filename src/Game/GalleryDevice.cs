using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

/// <summary>
/// Lays out the device folders as the boot's start-up copy does, so that galleries load their assets from
/// bundles through the bundle loader: the start files are copied out of the package, the build manifest is
/// read, then the rest of the packaged data and the cached bundles are copied. Needs the main-thread tick.
/// </summary>
internal static class GalleryDevice
{
    /// <summary>
    /// What a gallery scene does first: the console log, the main-thread tick, the UI scaled to the window,
    /// <paramref name="drawer"/> drawing, and the device folders laid out; then <paramref name="ready"/>.
    /// The gallery's scene object is kept across scenes.
    /// </summary>
    public static void Start(Component gallery, IDrawer drawer, string name, Action ready)
    {
        ConsoleLogger.Init();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery ", name);
        gallery.SceneObject.KeepAcrossScenes();
        _ = UnionMonoMgr.Instance;
        UiRoot.Instance.SetContentScale(Math.Max(1, ScreenFacts.Width), Math.Max(1, ScreenFacts.Height), UiScreenMatch.Width);
        Graphics.AddDrawer(drawer);
        Prepare(ready);
    }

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
