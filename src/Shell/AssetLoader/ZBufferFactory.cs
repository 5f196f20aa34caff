using Assets.KvAsset.Runtime;
using Assets.Script.Logger;

namespace Assets.Script.AssetLoader;

/// <summary>Opens the package's script archive.</summary>
public static class ZBufferFactory
{
    public const string PackageFileName = "run_package.dat";

    /// <summary>A file buffer on "run_package.dat" of the data folders, or null when there is no such file.</summary>
    public static IZBuffer? GetBuffer()
    {
        var path = ZBundlePath.GetDataFilePath(PackageFileName);
        try
        {
            if (!File.Exists(path))
            {
                ZBufferUtil.Fail("lua tempfile " + path + " not exits");
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Lua TempFile:", path, " Not Exists");
                return null;
            }
            return new ZFileBuffer(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZBufferUtil.Fail(e.Message);
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "GetBuffer from ", path, " Exception:", e.Message);
            return null;
        }
    }
}
