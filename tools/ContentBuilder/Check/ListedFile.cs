using System.Globalization;
using Assets.Script.Patch;

namespace ContentBuilder;

/// <summary>Compares a file with what a list or a manifest says of it: its size, then its MD5 (case ignored, as the game compares).</summary>
public static class ListedFile
{
    /// <summary>Null when the file has <paramref name="size"/> bytes (when not negative) and digest <paramref name="md5"/> (when not empty); else why not.</summary>
    public static string? Mismatch(string path, long size, string? md5, string listedBy)
    {
        var length = new FileInfo(path).Length;
        if (size >= 0 && length != size)
            return "is " + length.ToString(CultureInfo.InvariantCulture) + " bytes, " + listedBy + " says " + size.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(md5))
            return null;
        var actual = Md5Util.GetMd5HashFromFile(path).ToLowerInvariant();
        return string.Equals(actual, md5.ToLowerInvariant(), StringComparison.Ordinal)
            ? null
            : "has MD5 " + actual + ", " + listedBy + " says " + md5;
    }
}
