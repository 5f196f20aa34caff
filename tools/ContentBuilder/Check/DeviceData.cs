namespace ContentBuilder;

/// <summary>
/// The data files a device reads once it holds the package and the patch the configuration names: a
/// name below the data folder ("manifest.dat", "both_patch.dat") maps to the built file the game would
/// read for it, a patch file before the package's. Archives of the patch are unpacked into a folder of
/// this object's own, removed when it is disposed.
/// </summary>
public sealed class DeviceData : IDisposable
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private string? _unpackRoot;

    /// <summary>The file the game reads for data file <paramref name="name"/>, or null when the device has none.</summary>
    public string? Find(string name) => _files.GetValueOrDefault(name);

    /// <summary>Every data file name with its file, in ordinal order of the names.</summary>
    public IEnumerable<KeyValuePair<string, string>> Files => _files.OrderBy(static pair => pair.Key, StringComparer.Ordinal);

    /// <summary>Makes <paramref name="path"/> the file of data file <paramref name="name"/>, over an earlier one.</summary>
    public void Put(string name, string path) => _files[name] = path;

    /// <summary>A folder in which archives are unpacked as the device's patch root (created on first use).</summary>
    public string UnpackRoot() => _unpackRoot ??= Directory.CreateTempSubdirectory("content-check-").FullName;

    public void Dispose()
    {
        if (_unpackRoot == null)
            return;
        try
        {
            Directory.Delete(_unpackRoot, recursive: true);
        }
        catch (IOException)
        {
        }
        _unpackRoot = null;
    }
}
