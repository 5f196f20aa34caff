using Platform.Android;
using Platform.Bundles;
using Platform.Ui;

namespace Platform.Engine;

/// <summary>The platform's process-wide state, in one place for tests.</summary>
internal static class PlatformServices
{
    /// <summary>
    /// Puts every process-wide platform service back to its start-up state: the Android side, loaded
    /// bundles, UI packages, fonts, translations and the root view. Call it before a test builds its
    /// world (before a <see cref="HeadlessSession"/> opens) and after it, from tests that share no
    /// services with tests running beside them.
    /// </summary>
    internal static void ResetForTests()
    {
        // A test may continue on another thread than the one the last test ran on; it is the main thread now.
        MainThread.Claim();
        AndroidSide.Reset();
        BundleFile.UnloadAll(true);
        if (UiRoot.Current is { } root)
        {
            root.Reset();
            root.ForgetContentScale();
        }
        UiPackages.RemoveAll();
        UiPackages.Branch = "";
        UiFonts.Clear();
        UiFonts.DefaultFontName = "";
    }
}
