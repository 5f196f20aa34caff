using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Lua;
using Platform.Ui;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Adds UI packages from bundles: package N is the text asset N + "_fui" (its description) plus the
/// textures and fonts it names, which the UI system fetches through this loader's two resource loaders.
/// The bundles holding a package's assets form the unload group N in lower case. Main thread only.
/// </summary>
public sealed class UiLoader
{
    /// <summary>The loader's log channel.</summary>
    [ScriptFacing]
    public const string LogName = "ui";

    /// <summary>Suffix of a package's description asset.</summary>
    public const string DescriptionSuffix = "_fui";

    private static UiLoader? _uiLoader;

    private readonly UiSyncResourceLoader _syncLoader;
    private readonly UiAsyncResourceLoader _asyncLoader;

    private UiLoader()
    {
        _syncLoader = LoadResourceSync;
        _asyncLoader = LoadResourceAsync;
        FileLogger.Open(LogName, 4096);
    }

    [ScriptFacing]
    public static UiLoader Instance => _uiLoader ??= new UiLoader();

    /// <summary>
    /// The UI package <paramref name="name"/>: the one already added, or one added now from its description
    /// asset (whose record is dropped afterwards, the bundle stays). Null when the description is missing,
    /// not a text asset, or unreadable.
    /// </summary>
    [ScriptFacing]
    public UiPackage? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        FileLogger.Write(ZBundleLoader.LogName, "Load Ui Package:{0}", name);
        var package = UiPackages.GetByName(name);
        if (package != null)
            return package;
        var assetName = name + DescriptionSuffix;
        var loader = ZBundleLoader.Instance;
        if (name.Length == 0 || loader.LoadAsset(assetName, AssetKind.Text, false) is not TextAsset description
            || AssetBytes.Of(description) is not { } bytes)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Can't Load Package:", name, ",AssetName is:", assetName);
            return null;
        }
        package = UiPackages.AddPackage(bytes, name, _syncLoader, _asyncLoader);
        loader.UnloadAsset(assetName, false);
        return package;
    }

    /// <summary>Removes the package and unloads, with their objects, the bundles of its group.</summary>
    [ScriptFacing]
    public void Unload(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        FileLogger.Write(ZBundleLoader.LogName, "Unload Ui Package:{0}", name);
        UiPackages.RemovePackage(name);
        ZBundleLoader.Instance.UnloadGroup(name.ToLowerInvariant(), true);
    }

    /// <summary>
    /// The UI system's synchronous resource loader: the asset's bytes, loaded now and kept with its bundle
    /// (never swept); null when it is not there.
    /// </summary>
    public byte[]? LoadResourceSync(string name, string extension, UiResourceKind type, out UiDestroyMethod destroyMethod)
    {
        destroyMethod = UiDestroyMethod.Unload;
        var bytes = AssetBytes.Of(ZBundleLoader.Instance.LoadAsset(name, KindOf(type), false));
        if (bytes == null)
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Not Found Resource of:", name);
        return bytes;
    }

    /// <summary>The UI system's asynchronous resource loader: answers <paramref name="item"/> once the asset's bundle has loaded.</summary>
    public void LoadResourceAsync(string name, string extension, UiResourceKind type, UiPackageItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        FileLogger.Write(LogName, "[{0}] Load Request", name);
        ZBundleLoader.Instance.LoadAsset(name, KindOf(type), (string? bundleName, string assetName, Asset? obj, bool downloading) =>
        {
            if (downloading)
                return;
            var bytes = AssetBytes.Of(obj);
            if (bytes == null)
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Not Found Resource of:", name);
            else
                FileLogger.Write(LogName, "[{0}] Load OK", name);
            // A missing resource still answers, so the item is marked missing instead of loading forever.
            item.SetResource(bytes, UiDestroyMethod.Unload);
        }, false);
    }

    /// <summary>Forgets the single instance (tests).</summary>
    internal static void ResetForTests() => _uiLoader = null;

    private static AssetKind KindOf(UiResourceKind type) => type == UiResourceKind.Font ? AssetKind.Font : AssetKind.Texture;
}
