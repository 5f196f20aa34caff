using Assets.DxqClient.Script;
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Network;
using Assets.Script.Patch;
using Assets.Script.Sdk;
using Assets.Script.Start;
using Assets.Script.Utils;
using Platform.Engine;

namespace Shell.Tests;

/// <summary>Every process-wide service of the shell and the platform, reset in one place.</summary>
internal static class ProcessServices
{
    /// <summary>
    /// Puts every process-wide service of the shell, and then of the platform, back to its start-up
    /// state: workers stopped, handlers unsubscribed, caches and settings forgotten. Tests that touch
    /// these services run one at a time (the "Engine" collection); they call this before they build
    /// their world and when they end, so nothing leaks from one test into the next.
    /// </summary>
    internal static void ResetForTests()
    {
        // A test may continue on another thread than the one the last test ran on; it is the main thread now.
        MainThread.Claim();
        // Users before what they use: the loaders hold bundles, the downloaders the manifests.
        Business.HUD.HudServices.ResetForTests();
        SceneLoader.ResetForTests();
        UiLoader.ResetForTests();
        FontLoader.Clear();
        ZBundleLoader.ResetForTests();
        ZBundleDownloader.ResetForTests();
        ZBundleCache.ResetForTests();
        ZBuildManifest.ResetForTests();
        ZAssetManifest.ResetForTests();
        PatchDownloader.ResetForTests();
        ResumeDownloads.Enabled = false;
        VersionManager.ResetForTests();
        ZCdnManager.ResetForTests();
        ContentHostHealth.ResetForTests();
        PatchSpaceCheck.ResetForTests();
        StartupConfig.ResetForTests();
        StartSplashView.ForgetInstance();
        StartLoadingView.ForgetInstance();
        ClientLogMgr.ResetForTests();
        CrashSdkStub.ResetForTests();
        SdkEventDispatcher.ResetForTests();
        SdkData.ResetForTests();
        GameSetting.ResetForTests();
        // The network services stop their workers before the resolver they use is forgotten.
        SocketManager.Dispose();
        ScriptButtons.Clear();
        PingManager.ResetForTests();
        HttpUploader.ResetForTests();
        TrackingLog.ResetForTests();
        DxqSdk.ResetForTests();
        DnsManager.Instance.UseEndpoint(null, null);
        DnsManager.Instance.Reset();
        PlatformServices.ResetForTests();
        Platform.IO.DriveSpace.Override = null;
    }
}
