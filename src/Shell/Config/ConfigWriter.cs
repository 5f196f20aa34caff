using System.Text;
using Assets.Script.Lua;

namespace Assets.Script.Config;

/// <summary>
/// The offline table builder: turns JSON table sources into one config file. Each source is a JSON
/// object from row id to row, and its file name without ".json" is the table name. Not used by the
/// running client.
/// </summary>
public sealed class ConfigWriter
{
    private const string SourceExtension = ".json";

    private readonly List<ConfigFile> _files = [];

    public IReadOnlyList<ConfigFile> Files => _files;

    /// <summary>
    /// Adds every "*.json" file directly in <paramref name="path"/>, in ordinal name order, except those
    /// whose table name starts with a prefix in <paramref name="excludeName"/> and those whose text is
    /// exactly "{}". False, with the reason, at the first table that cannot be built.
    /// </summary>
    public bool Load(string path, IReadOnlyCollection<string>? excludeName, out string? error)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(path, "*" + SourceExtension, SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = "cannot list " + path + ": " + e.Message;
            return false;
        }
        Array.Sort(files, StringComparer.Ordinal);
        return Load(files, excludeName, out error);
    }

    /// <summary>Adds the given source files; see <see cref="Load(string, IReadOnlyCollection{string}?, out string?)"/>.</summary>
    public bool Load(IReadOnlyList<string> files, IReadOnlyCollection<string>? excludeName, out string? error)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var file in files)
        {
            if (!file.EndsWith(SourceExtension, StringComparison.Ordinal))
                continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (excludeName != null && excludeName.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal)))
                continue;
            string text;
            try
            {
                text = File.ReadAllText(file, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "cannot read " + file + ": " + e.Message;
                return false;
            }
            if (text == "{}")
                continue;
            if (!GenericJson.TryFromJson(text, out var table, out var jsonError))
            {
                error = file + ": not valid JSON: " + jsonError;
                return false;
            }
            if (!Add(name, table, out error))
            {
                error = file + ": " + error;
                return false;
            }
        }
        error = null;
        return true;
    }

    /// <summary>Adds one table from its plain form (a map from integer row id to a map from field name to value).</summary>
    public bool Add(string name, object? table, out string? error)
    {
        if (_files.Any(file => file.Name == name))
        {
            error = "table " + name + " is defined twice";
            return false;
        }
        var file = new ConfigFile(name);
        error = file.SetObject(table);
        if (error != null)
            return false;
        _files.Add(file);
        return true;
    }

    /// <summary>Encodes every table into a new buffer and writes it to <paramref name="fileName"/>.</summary>
    public bool Write(string fileName, out string? error)
    {
        var buffer = new ConfigByteBuffer();
        if (!Serialize(buffer, out error))
            return false;
        if (buffer.Write(fileName))
            return true;
        error = "cannot write " + fileName;
        return false;
    }

    /// <summary>
    /// Encodes the file: magic, a descriptor offset placeholder, the table count, every table's rows,
    /// then the descriptors, whose offset finally replaces the placeholder. False, with the reason naming
    /// the table (and row and field) at fault, when something cannot be stored as it is.
    /// </summary>
    public bool Serialize(ConfigByteBuffer buffer, out string? error)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        error = Check();
        if (error != null)
            return false;
        if (buffer.Pos != 0)
        {
            error = "the buffer already holds data; row offsets are absolute";
            return false;
        }
        buffer.WriteShort(unchecked((short)50833));
        buffer.WriteShort(31618);
        var placeholder = buffer.Pos;
        buffer.WriteInt(0);
        buffer.WriteByte((byte)_files.Count);
        foreach (var file in _files)
        {
            error = file.SerializeItem(buffer);
            if (error != null)
                return false;
        }
        var descriptors = buffer.Pos;
        foreach (var file in _files)
            file.Info.Serialize(buffer);
        buffer.WriteIntAt(placeholder, descriptors);
        return true;
    }

    /// <summary>Loads a folder of sources and writes them as one file.</summary>
    public static bool Serialize(string fileName, string path, IReadOnlyCollection<string>? excludeName, out string? error)
    {
        var writer = new ConfigWriter();
        return writer.Load(path, excludeName, out error) && writer.Write(fileName, out error);
    }

    /// <summary>Loads the given sources and writes them as one file.</summary>
    public static bool Serialize(string fileName, IReadOnlyList<string> files, IReadOnlyCollection<string>? excludeName, out string? error)
    {
        var writer = new ConfigWriter();
        return writer.Load(files, excludeName, out error) && writer.Write(fileName, out error);
    }

    /// <summary>The limits of the layout that inference does not enforce: table count, field count and name lengths.</summary>
    private string? Check()
    {
        if (_files.Count > ConfigFileFormat.MaxTableCount)
            return _files.Count + " tables; a file holds at most " + ConfigFileFormat.MaxTableCount;
        foreach (var file in _files)
        {
            if (Encoding.UTF8.GetByteCount(file.Name) > short.MaxValue)
                return "table " + file.Name[..32] + "...: the name is longer than " + short.MaxValue + " bytes";
            if (file.Info.Count > short.MaxValue)
                return "table " + file.Name + ": " + file.Info.Count + " fields; a table holds at most " + short.MaxValue;
            foreach (var field in file.Info.Fields)
            {
                if (Encoding.UTF8.GetByteCount(field.Name) > short.MaxValue)
                    return "table " + file.Name + ": a field name is longer than " + short.MaxValue + " bytes";
            }
        }
        return null;
    }
}
