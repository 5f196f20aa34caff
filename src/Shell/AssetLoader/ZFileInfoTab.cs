using Assets.Script.Logger;

namespace Assets.Script.AssetLoader;

/// <summary>The file info table: module name to its record. Of two records with one name the first is kept.</summary>
public sealed class ZFileInfoTab
{
    public Dictionary<string, ZFileInfo> FileInfos { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads <paramref name="count"/> records at the current position; false with the reason in the decode message, leaving the table empty.</summary>
    public bool Decode(IZBuffer buffer, int count, ZKeyTab keyTab)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(keyTab);
        FileInfos.Clear();
        for (var i = 0; i < count; i++)
        {
            var info = new ZFileInfo();
            if (!info.Decode(buffer, keyTab))
            {
                FileInfos.Clear();
                return false;
            }
            if (!FileInfos.TryAdd(info.FileName, info))
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "FileName:", info.FileName, " Already Exists");
        }
        return true;
    }

    /// <summary>The record of exactly this module name, or null.</summary>
    public ZFileInfo? Find(string fileName) => FileInfos.GetValueOrDefault(fileName);
}
