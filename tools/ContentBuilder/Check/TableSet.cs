using Assets.Script.Config;

namespace ContentBuilder;

/// <summary>The config files a device loads, in the loader's order, and which of them hold each table.</summary>
public sealed class TableSet
{
    private readonly Dictionary<string, List<(string Path, SerializedConfigFile File)>> _tables = new(StringComparer.Ordinal);

    /// <summary>Maps every table of a loaded file, after the files loaded before it.</summary>
    public void Add(string path, SerializedConfigFile file)
    {
        foreach (var name in file.Infos.Keys)
        {
            if (!_tables.TryGetValue(name, out var files))
                _tables[name] = files = [];
            files.Add((path, file));
        }
    }

    public bool Has(string table) => _tables.ContainsKey(table);

    /// <summary>The files holding <paramref name="table"/>, patch files first; empty when none does.</summary>
    public IReadOnlyList<(string Path, SerializedConfigFile File)> FilesOf(string table) =>
        _tables.TryGetValue(table, out var files) ? files : [];
}
