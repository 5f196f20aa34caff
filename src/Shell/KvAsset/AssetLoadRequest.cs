using Platform.Assets;
using Platform.Lua;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// The loads of one asset waiting for its bundle. When the bundle completes, every native callback is
/// answered, then every Lua callback, all with the same object. Lua callbacks are owned by the request:
/// each is released once answered or dropped.
/// </summary>
public sealed class AssetLoadRequest
{
    private readonly Queue<OnAssetLoadedFunc> _loadedFunc = new(2);
    private readonly Queue<LuaFunction> _luaLoadedFunc = new(2);

    public AssetLoadRequest(string assetName, AssetKind? assetType, bool autoUnload)
    {
        AssetName = assetName;
        AssetType = assetType;
        AutoUnload = autoUnload;
    }

    public string AssetName { get; }

    /// <summary>The kind asked for; null for the first entry of the name.</summary>
    public AssetKind? AssetType { get; }

    /// <summary>The value of the latest request for the asset.</summary>
    public bool AutoUnload { get; set; }

    public int CallbackCount => _loadedFunc.Count + _luaLoadedFunc.Count;

    /// <summary>Queues a callback: an <see cref="OnAssetLoadedFunc"/> or a Lua function; anything else is ignored.</summary>
    public void AddLoadedFunc<T>(T? loadedFunc) where T : class
    {
        switch (loadedFunc)
        {
            case OnAssetLoadedFunc native:
                _loadedFunc.Enqueue(native);
                break;
            case LuaFunction lua:
                _luaLoadedFunc.Enqueue(lua);
                break;
        }
    }

    /// <summary>Answers every queued callback with <paramref name="obj"/> (null for a failed load), native ones first.</summary>
    public void Notify(string bundleName, Asset? obj)
    {
        while (_loadedFunc.TryDequeue(out var native))
            ZBundleData.CallAssetLoaded(native, bundleName, AssetName, obj);
        while (_luaLoadedFunc.TryDequeue(out var lua))
            ZBundleData.CallAssetLoaded(lua, bundleName, AssetName, obj);
    }

    /// <summary>Drops every callback unanswered.</summary>
    public void Clear()
    {
        _loadedFunc.Clear();
        while (_luaLoadedFunc.TryDequeue(out var lua))
            lua.Dispose();
    }
}
