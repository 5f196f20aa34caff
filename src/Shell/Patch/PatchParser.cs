using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// Reads patch lists and works out which entries of a remote list must be downloaded. Names and version
/// folders in a list come from outside: a line whose name the contained-join rules refuse is logged and
/// skipped, so no entry can make this class (or the download that follows) touch a file outside the
/// patch root.
/// </summary>
/// <remarks>
/// List format: text; carriage returns removed; split at line feeds; empty lines skipped. Each line is
/// "Name,Md5,Size[,No[,OtherMd5[,Deleted]]]" with no quoting and no trimming; further fields are ignored.
/// An empty optional field leaves it unset; Deleted is false for "0" and true for any other non-empty text.
/// </remarks>
public static class PatchParser
{
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public const string PatchListName = "md5_patch.dat";
    public const string PackageListName = "md5_package.dat";
    public const string ArchiveExtension = ".a";
    public const string UnpackedExtension = ".dat";

    /// <summary>Lists larger than this are refused unread (a list names files, it is never this big).</summary>
    public const long MaxListBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The entries of a list by <see cref="PatchData.Key"/>, in line order. Lines with fewer than three fields
    /// are ignored; lines with a refused name or version folder, a size that is not a non-negative decimal
    /// integer, or a key already taken by an earlier line are logged at Warning level and skipped.
    /// </summary>
    public static OrderedDictionary<string, PatchData> ParsePatchData(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return ParseLines(content, null, null);
    }

    /// <summary>
    /// Reads a downloaded list whole. It is taken (<see cref="PatchListReading.Reason"/> null) when its bytes
    /// are UTF-8 text, no line is refused, and it keeps at least one entry, or when it holds nothing but line
    /// breaks (a version without files). A wrong file, an error page or corrupted bytes therefore never pass
    /// as a list that names nothing to download.
    /// </summary>
    public static PatchListReading ReadPatchList(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var ignored = new List<string>();
        var refused = new List<string>();
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return new PatchListReading(bytes, string.Empty, new OrderedDictionary<string, PatchData>(StringComparer.Ordinal),
                ignored, refused, "not UTF-8 text");
        }
        // A byte order mark is no part of the first name.
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var entries = ParseLines(text, ignored, refused);
        string? reason = null;
        if (refused.Count > 0)
            reason = refused.Count + (refused.Count == 1 ? " line refused" : " lines refused") + ", first: " + refused[0];
        else if (entries.Count == 0 && text.AsSpan().IndexOfAnyExcept('\r', '\n') >= 0)
            reason = "no valid line";
        return new PatchListReading(bytes, text, entries, ignored, refused, reason);
    }

    /// <summary>A list refused before its bytes were read (too large to be one).</summary>
    internal static PatchListReading ReadPatchList(byte[] bytes, string reason) =>
        new(bytes, string.Empty, new OrderedDictionary<string, PatchData>(StringComparer.Ordinal), [], [], reason);

    /// <summary>One list line as an entry; null for a line with fewer than three fields or a refused line.</summary>
    public static PatchData? String2PatchData(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var data = ParseLine(line, out var refusal);
        if (refusal != null)
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch list line refused, ", refusal, ":", line);
        return data;
    }

    // The entries of a list text; ignored and refused lines are logged and, when lists are given, collected.
    private static OrderedDictionary<string, PatchData> ParseLines(string content, List<string>? ignored, List<string>? refused)
    {
        var result = new OrderedDictionary<string, PatchData>(StringComparer.Ordinal);
        var text = content.Replace("\r", string.Empty, StringComparison.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0)
                continue;
            var data = ParseLine(line, out var refusal);
            if (data != null && !result.TryAdd(data.Key, data))
                refusal = "key repeated";
            if (refusal != null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch list line refused, ", refusal, ":", line);
                refused?.Add(refusal + ": " + line);
            }
            else if (data == null)
            {
                ignored?.Add(line);
            }
        }
        return result;
    }

    // Null with a null refusal for a line of fewer than three fields, which the format ignores.
    private static PatchData? ParseLine(string line, out string? refusal)
    {
        refusal = null;
        var fields = line.Split(',');
        if (fields.Length < 3)
            return null;
        var reason = ContainedPath.CheckName(fields[0]);
        if (reason != null)
        {
            refusal = "name " + reason;
            return null;
        }
        if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
        {
            refusal = "size not a number";
            return null;
        }
        var data = new PatchData
        {
            Name = fields[0],
            Md5 = fields[1],
            Size = size,
            No = fields.Length > 3 && fields[3].Length > 0 ? fields[3] : null,
            OtherMd5 = fields.Length > 4 && fields[4].Length > 0 ? fields[4] : null,
            Deleted = fields.Length > 5 && fields[5].Length > 0 && fields[5] != "0",
        };
        // The version folder becomes one segment of a download address.
        if (data.No != null && (ContainedPath.CheckName(data.No) != null || data.No.IndexOfAny(['/', '\\', '?', '#', '%']) >= 0))
        {
            refusal = "version folder";
            return null;
        }
        SetPatchDataKey(data);
        return data;
    }

    /// <summary>Text before the last "."; the whole name when that "." is the first character or there is none.</summary>
    public static void SetPatchDataKey(PatchData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var dot = data.Name.LastIndexOf('.');
        data.Key = dot > 0 ? data.Name[..dot] : data.Name;
    }

    /// <summary>The local list of the last completed patch; empty when there is none.</summary>
    public static OrderedDictionary<string, PatchData> GetLocalPatchData() =>
        ReadList(ZBundlePath.JoinPath(ZBundlePath.PatchDataPath, PatchListName));

    /// <summary>The list of the data that came with the package; empty when there is none.</summary>
    public static OrderedDictionary<string, PatchData> GetPackageResData() =>
        ReadList(ZBundlePath.JoinPath(ZBundlePath.CacheDataPath, PackageListName));

    /// <summary>
    /// The entries of the remote list <paramref name="content"/> that must be downloaded, in list order.
    /// On the way, deletes patch files that the list marks as deleted and patch copies of files that the
    /// package holds in the same form.
    /// </summary>
    public static PatchData[] GetNeedDownloadData(string content) => GetNeedDownloadData(ParsePatchData(content));

    /// <summary>As <see cref="GetNeedDownloadData(string)"/>, for a remote list already parsed.</summary>
    public static PatchData[] GetNeedDownloadData(OrderedDictionary<string, PatchData> remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        var local = GetLocalPatchData();
        var package = GetPackageResData();
        var root = ZBundlePath.PatchAssetPath;
        var needed = new List<PatchData>();
        foreach (var data in remote.Values)
        {
            if (!ContainedPath.TryJoin(root, data.Name, out var path, out var reason))
            {
                // Names were checked when parsed; this catches what only the joined path shows.
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch name refused:", data.Name, ",", reason);
                continue;
            }
            var exists = File.Exists(path);
            if (data.Deleted)
            {
                EngineLog.Info("Delete Patch:" + path);
                if (exists)
                    TryDelete(path);
                continue;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Patch Check LocalPath:", path, ",Exits:", exists);

            if (package.TryGetValue(data.Key, out var packaged) && packaged.IsEqual(data))
            {
                if (exists)
                    TryDelete(path);
                ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "Patch File:", data.Name, " Is In Package");
                continue;
            }

            if (!exists)
            {
                if (!data.Name.EndsWith(ArchiveExtension, StringComparison.Ordinal) || !UnpackedBefore(root, data.Name))
                {
                    needed.Add(data);
                    continue;
                }
            }

            if (local.TryGetValue(data.Key, out var recorded) && recorded.IsEqual(data))
                continue;

            if (exists && HasDigest(path, data.Md5))
                continue;
            needed.Add(data);
        }
        return needed.ToArray();
    }

    // A file that cannot be read is not current: downloading it again replaces it.
    private static bool HasDigest(string path, string listed)
    {
        string computed;
        try
        {
            computed = Md5Util.GetMd5HashFromFile(path).ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Check Md5 failed:", path, ",", e.Message);
            return false;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Check Md5:", path, ",md5:", computed + "," + listed);
        return string.Equals(computed, listed, StringComparison.Ordinal);
    }

    // An archive is deleted once unpacked; its unpacked data file standing in its place means it was.
    private static bool UnpackedBefore(string root, string archiveName)
    {
        var otherName = UnpackedName(archiveName);
        EngineLog.Info(archiveName + " not exists,try other name:" + otherName);
        return ContainedPath.TryJoin(root, otherName, out var otherPath, out _) && File.Exists(otherPath);
    }

    /// <summary>
    /// Drops every line naming <paramref name="name"/> from the local list, keeping every other byte as it is,
    /// so that nothing vouches for that file any more and the next check fetches it again. When the list
    /// cannot be rewritten it is deleted whole, which vouches for nothing. Returns false only when neither
    /// worked (logged).
    /// </summary>
    public static bool ForgetLocalEntry(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = ZBundlePath.JoinPath(ZBundlePath.PatchDataPath, PatchListName);
        try
        {
            if (!File.Exists(path))
                return true;
            var bytes = File.ReadAllBytes(path);
            var kept = WithoutEntry(bytes, System.Text.Encoding.UTF8.GetBytes(name));
            if (kept.Length == bytes.Length)
                return true;
            AtomicFile.WriteAllBytes(path, kept);
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Patch list entry dropped:", name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Patch list entry not dropped:", name, ",", e.Message);
        }
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Patch list not deleted:", path, ",", e.Message);
            return false;
        }
    }

    // The list's bytes without the lines whose first field is name (a carriage return before the line feed
    // belongs to the line).
    private static byte[] WithoutEntry(byte[] bytes, byte[] name)
    {
        var kept = new MemoryStream(bytes.Length);
        var rest = bytes.AsSpan();
        while (rest.Length > 0)
        {
            var end = rest.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..(end + 1)];
            var field = line.TrimEnd("\r\n"u8);
            var comma = field.IndexOf((byte)',');
            if (comma < 0 || !field[..comma].SequenceEqual(name))
                kept.Write(line);
            rest = rest[line.Length..];
        }
        return kept.ToArray();
    }

    /// <summary>
    /// The name the unpacker gives an archive's data: the archive's name with its ending ".a" replaced by
    /// ".dat" ("data/x.abc.a" gives "data/x.abc.dat"); any other name is returned as it is.
    /// </summary>
    public static string UnpackedName(string archiveName)
    {
        ArgumentNullException.ThrowIfNull(archiveName);
        return archiveName.EndsWith(ArchiveExtension, StringComparison.Ordinal)
            ? archiveName[..^ArchiveExtension.Length] + UnpackedExtension
            : archiveName;
    }

    private static OrderedDictionary<string, PatchData> ReadList(string path)
    {
        try
        {
            if (!File.Exists(path))
                return new OrderedDictionary<string, PatchData>(StringComparer.Ordinal);
            var length = new FileInfo(path).Length;
            if (length > MaxListBytes)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Patch list too large, ignored:", path);
                return new OrderedDictionary<string, PatchData>(StringComparer.Ordinal);
            }
            return ParsePatchData(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Patch list not readable:", path, ",", e.Message);
            return new OrderedDictionary<string, PatchData>(StringComparer.Ordinal);
        }
    }

    private static void TryDelete(string path)
    {
        if (!AtomicFile.TryDelete(path, out var error))
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Patch file not deleted:", path, ",", error);
    }
}
