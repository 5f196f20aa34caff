using Platform.Assets;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// An asset load has completed. <paramref name="bundleName"/> is null when no bundle lists the asset;
/// <paramref name="obj"/> is null when it could not be loaded. <paramref name="downloading"/> is always false:
/// a load waiting for its bundle's download answers only once the download has ended.
/// </summary>
public delegate void OnAssetLoadedFunc(string? bundleName, string assetName, Asset? obj, bool downloading);
