using Platform.Assets;
using Platform.Engine;

namespace Platform.Bundles;

/// <summary>
/// Loading a scene in the background: its payload is read and parsed by a worker; the first poll on the
/// main thread after that changes the active scene and makes the scene's objects. A failure leaves the
/// active scene as it was and is logged once.
/// </summary>
public sealed class SceneRequest : AsyncRequest
{
    private readonly AssetRequest? _asset;

    internal SceneRequest(string sceneName, AssetRequest? asset, string? error)
    {
        SceneName = sceneName;
        _asset = asset;
        if (asset == null)
            Fail(error ?? "the scene could not be found");
    }

    public string SceneName { get; }

    private protected override float WorkProgress => _asset?.Progress * 0.9f ?? 0f;

    private protected override void TryFinish()
    {
        if (_asset == null || !_asset.IsDone)
            return;
        if (_asset.Asset is not SceneAsset scene)
        {
            Fail(_asset.Error ?? "the scene could not be loaded");
            return;
        }
        BundleScenes.Activate(scene);
        Finish(null);
    }

    private void Fail(string error)
    {
        EngineLog.Error("Scene \"" + SceneName + "\" could not be loaded: " + error);
        Finish(error);
    }
}
