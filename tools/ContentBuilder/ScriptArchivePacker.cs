using System.Buffers.Binary;
using System.Security.Cryptography;
using Assets.Script.AssetLoader;
using Platform.Engine;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Packs a folder of Lua files into an encoded script archive: every "*.lua" file below the folder under
/// its bare module name (files in folders whose name starts with "." are left out). Module names are flat,
/// so two files of one name in different folders refuse the pack. The same scripts and keys always give
/// the same bytes: the archive's own keys and dictionaries are drawn from a seed derived from the scripts.
/// </summary>
public static class ScriptArchivePacker
{
    public const string SourcePattern = "*.lua";

    /// <summary>The scripts below <paramref name="folder"/>, sorted by module name; null with a reason.</summary>
    public static List<ScriptArchiveEntry>? Collect(string folder, out string? error)
    {
        error = null;
        if (!Directory.Exists(folder))
        {
            error = "script folder not found: " + folder;
            return null;
        }
        var root = Path.GetFullPath(folder);
        var files = Directory.GetFiles(root, SourcePattern, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = new List<ScriptArchiveEntry>();
        foreach (var file in files)
        {
            if (LuaPathFile.IsHideAsset(Path.GetRelativePath(root, file)))
                continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.Length == 0 || name.Contains('.'))
            {
                error = "script " + file + ": a module name has no \".\" (the loader drops everything after one)";
                return null;
            }
            if (!sources.TryAdd(name, file))
            {
                error = "module name \"" + name + "\" used twice: " + sources[name] + " and " + file;
                return null;
            }
            entries.Add(new ScriptArchiveEntry(name, File.ReadAllBytes(file)));
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return entries;
    }

    /// <summary>
    /// The archive keys from a package settings file's "build" map; null with a reason when the file is
    /// missing or unreadable or lacks a key piece. Keys are never invented.
    /// </summary>
    public static ScriptArchiveKeys? LoadKeys(string settingsFile, out AppSettings? settings, out string? error)
    {
        settings = null;
        if (!File.Exists(settingsFile))
        {
            error = "settings file not found: " + settingsFile + " (the script archive keys come from its \"build\" map)";
            return null;
        }
        settings = AppSettings.Parse(File.ReadAllBytes(settingsFile), out error);
        if (settings == null)
        {
            error = settingsFile + ": " + error;
            return null;
        }
        var keys = ScriptArchiveKeys.FromSettings(settings.Build, out error);
        if (keys == null)
            error = settingsFile + ": " + error;
        return keys;
    }

    /// <summary>The archive of <paramref name="entries"/>.</summary>
    public static byte[] Pack(IReadOnlyList<ScriptArchiveEntry> entries, ScriptArchiveKeys keys) =>
        ScriptArchiveWriter.Write(entries, keys, new Random(Seed(entries)));

    /// <summary>Collects and packs <paramref name="folder"/> into <paramref name="outFile"/>; null on success or the reason.</summary>
    public static string? PackFolder(string folder, string outFile, ScriptArchiveKeys keys, out int count)
    {
        count = 0;
        var entries = Collect(folder, out var error);
        if (entries == null)
            return error;
        byte[] archive;
        try
        {
            archive = Pack(entries, keys);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        AtomicFile.WriteAllBytes(outFile, archive);
        count = entries.Count;
        return null;
    }

    private static int Seed(IReadOnlyList<ScriptArchiveEntry> entries)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[4];
        foreach (var entry in entries)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(entry.Name));
            BinaryPrimitives.WriteInt32BigEndian(length, entry.Data.Length);
            hash.AppendData(length);
            hash.AppendData(entry.Data.Span);
        }
        return BinaryPrimitives.ReadInt32BigEndian(hash.GetHashAndReset());
    }
}
