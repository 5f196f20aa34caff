namespace Assets.KvAsset.Runtime;

/// <summary>The states of a bundle download, as its callbacks receive them.</summary>
public static class ZBundleDefine
{
    public const int DownloadStateWait = 1;
    public const int DownloadStateDoing = 2;
    public const int DownloadStateSuccess = 3;
    public const int DownloadStateFail = 4;
    public const int DownloadStateCancel = 5;
}
