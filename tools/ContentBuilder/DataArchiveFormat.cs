using System.Buffers.Binary;
using System.Text.Json;
using Assets.Script.Unzip;

namespace ContentBuilder;

/// <summary>
/// A data archive (".a"), read with the unpacker's own table reader: the total unpacked size and, per
/// entry in table order, its name, block offset, unpacked size, block length and LZMA properties. Every
/// entry is decoded as the unpacker would; an archive the game would refuse is reported with every bad
/// entry, not only the first.
/// </summary>
public sealed class DataArchiveFormat : IFileFormat
{
    public string Name => "data archive";

    public bool Recognises(string path)
    {
        if (string.Equals(Path.GetExtension(path), ".a", StringComparison.Ordinal))
            return true;
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> magic = stackalloc byte[4];
            return file.ReadAtLeast(magic, 4, throwOnEndOfStream: false) == 4
                && BinaryPrimitives.ReadUInt32LittleEndian(magic) == LzmaInputStream.Magic;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        using var archive = new LzmaInputStream(path);
        if (!archive.Read())
            return archive.FailureReason;
        var problems = archive.Verify();
        if (problems.Count > 0)
            return problems.Count + (problems.Count == 1 ? " entry" : " entries") + " the game would refuse: " + string.Join("; ", problems);
        json.WriteStartObject();
        json.WriteNumber("totalSize", archive.TotalSize);
        json.WriteStartArray("entries");
        foreach (var entry in archive.Entries)
        {
            json.WriteStartObject();
            json.WriteString("name", entry.Name);
            json.WriteNumber("offset", entry.Offset);
            json.WriteNumber("size", entry.Size);
            json.WriteNumber("compressedSize", entry.CompressedSize);
            if (!archive.TryReadProperties(entry, out var properties, out var reason))
            {
                json.WriteString("propertiesError", reason);
            }
            else
            {
                json.WriteStartObject("properties");
                json.WriteNumber("lc", properties.LiteralContextBits);
                json.WriteNumber("lp", properties.LiteralPositionBits);
                json.WriteNumber("pb", properties.PositionBits);
                json.WriteNumber("dictionarySize", properties.DictionarySize);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return null;
    }
}
