using Platform.Assets;

namespace Assets.KvAsset.Runtime;

/// <summary>An asset loaded out of a bundle and kept by the bundle's record until it is unloaded or swept.</summary>
public sealed class ZAssetData
{
    public ZAssetData(string name, Asset obj, bool autoUnload)
    {
        Name = name;
        Obj = obj;
        AutoUnload = autoUnload;
    }

    /// <summary>Loaded or asked for since the last mark of unused assets.</summary>
    public bool Used { get; set; } = true;

    public string Name { get; }

    public Asset Obj { get; }

    /// <summary>The sweep of unused assets may drop it.</summary>
    public bool AutoUnload { get; set; }
}
