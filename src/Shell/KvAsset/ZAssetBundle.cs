using Platform.Bundles;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// One load of a bundle in progress: the engine's background open of the bundle file, or, while the file
/// is still being downloaded, nothing until the download ends. Done when the engine request is done, or
/// when a download ended without a file (or the file cannot be located at all).
/// </summary>
public sealed class ZAssetBundle
{
    private readonly ZBundleData _bundleData;
    private BundleRequest? _request;
    private bool _isDone;

    public ZAssetBundle(ZBundleData bundleData)
    {
        _bundleData = bundleData;
    }

    /// <summary>The request's completion; without a request, whether the load was marked done.</summary>
    public bool IsDone => _request?.IsDone ?? _isDone;

    /// <summary>The opened bundle once the request is done; null on failure and without a request.</summary>
    public BundleFile? Bundle => _request?.Bundle;

    /// <summary>Starts the engine's background open of the bundle file.</summary>
    public void CreateBundleRequest()
    {
        _request = BundleFile.LoadFromFileAsync(_bundleData.BundleFile!);
    }

    /// <summary>Opens the file when it is on the device; otherwise asks for its download.</summary>
    public void Load()
    {
        if (_bundleData.BundleFile == null)
        {
            // The manifest gave no usable file: nothing to open or fetch.
            _isDone = true;
            ZBundleLoader.Instance.CheckAndAddUpdate(_bundleData);
            return;
        }
        if (!_bundleData.BundleFileExists)
        {
            _bundleData.DownloadBundleFile();
            return;
        }
        CreateBundleRequest();
        ZBundleLoader.Instance.CheckAndAddUpdate(_bundleData);
    }

    /// <summary>Nothing to advance: the engine request runs by itself and is polled through <see cref="IsDone"/>.</summary>
    public void CheckContinue()
    {
    }

    /// <summary>A download ended: opens the file when it is there now, otherwise ends the load without a bundle.</summary>
    public void OnBundleDownloaded()
    {
        if (_request != null)
            return;
        _bundleData.RecheckBundleFile();
        if (_bundleData.BundleFileExists)
            CreateBundleRequest();
        else
            _isDone = true;
    }
}
