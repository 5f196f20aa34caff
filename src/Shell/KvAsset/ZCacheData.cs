using Platform.IO;

namespace Assets.KvAsset.Runtime;

/// <summary>One copy out of the package: a package address, its destination in a cache folder and the staging file.</summary>
public sealed class ZCacheData
{
    public ZCacheData(string packageFile, string deviceFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageFile);
        ArgumentException.ThrowIfNullOrEmpty(deviceFile);
        PackageFile = packageFile;
        DeviceFile = deviceFile;
        TempFile = AtomicFile.TemporaryPathOf(deviceFile);
    }

    /// <summary>The source, a package address.</summary>
    public string PackageFile { get; }

    /// <summary>The destination: a full path below a cache folder.</summary>
    public string DeviceFile { get; }

    public string TempFile { get; }

    /// <summary>Moves a complete staging file onto the destination; does nothing when there is none.</summary>
    public void Rename()
    {
        if (File.Exists(TempFile))
            File.Move(TempFile, DeviceFile, overwrite: true);
    }
}
