using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Bundles;
using Platform.Rendering;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Loads the shader bundle through the bundle loader and registers its shaders by name, so materials
/// made from bundle descriptions (and the HUD's "HUD/HUDDefault") find them. The boot does this with
/// the other data; the bundle stays loaded.
/// </summary>
public static class ShaderBundleLoader
{
    public const string BundleName = "shaders";

    /// <summary>The number of shaders registered; 0 (with a log line) when the bundle is missing.</summary>
    public static int LoadShaders()
    {
        ZBundleLoader.Instance.LoadBundle(BundleName, true, null);
        var bundle = BundleFile.FindLoaded(BundleName);
        if (bundle == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Shader bundle not loaded:", BundleName);
            return 0;
        }
        var count = ShaderRegistry.RegisterBundle(bundle);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Registered shaders:", count);
        return count;
    }
}
