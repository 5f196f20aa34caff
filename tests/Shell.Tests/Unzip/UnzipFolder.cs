using Assets.Script.Unzip;
using ContentBuilder;

namespace Shell.Tests.Unzip;

/// <summary>
/// One test's folder: "src" holds the files to pack, "data" the archives, "pack" is the unpack folder
/// (left for the unpacker to create). Deleted when disposed.
/// </summary>
internal sealed class UnzipFolder : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("unzip-");

    public string Path => _folder.FullName;

    public string Sources => System.IO.Path.Combine(Path, "src");

    public string Root => System.IO.Path.Combine(Path, "pack");

    public string Archive(string name) => System.IO.Path.Combine(Path, "data", name);

    /// <summary>Writes a source file at <paramref name="name"/> ("/" separated) below <see cref="Sources"/>.</summary>
    public void Source(string name, byte[] bytes) => Write(System.IO.Path.Combine(Sources, name), bytes);

    public static void Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Packs every source file into the archive <paramref name="name"/>; returns its path and table.</summary>
    public (string Path, List<LzmaEntry> Entries) Pack(string name)
    {
        var archive = Archive(name);
        return (archive, DataArchiveWriter.Write(archive, DataArchiveWriter.CollectFolder(Sources), preset: 1));
    }

    /// <summary>Every file below <paramref name="folder"/> (relative name → contents); folders count too, as empty entries.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var snapshot = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
            return snapshot;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var name = System.IO.Path.GetRelativePath(folder, entry).Replace('\\', '/');
            snapshot[name] = File.Exists(entry) ? Convert.ToHexString(File.ReadAllBytes(entry)) : "<folder>";
        }
        return snapshot;
    }

    public void Dispose() => _folder.Delete(recursive: true);
}
