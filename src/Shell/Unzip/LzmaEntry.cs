namespace Assets.Script.Unzip;

/// <summary>One record of a data archive's table of contents, as read (already bounds-checked against the file).</summary>
public sealed class LzmaEntry
{
    public LzmaEntry(string name, int offset, int size, int compressedSize)
    {
        Name = name;
        Offset = offset;
        Size = size;
        CompressedSize = compressedSize;
    }

    /// <summary>Path relative to the unpack folder, "/" separated.</summary>
    public string Name { get; }

    /// <summary>Start of the entry's block in the archive: the 5 property bytes, then the LZMA stream.</summary>
    public int Offset { get; }

    /// <summary>Unpacked size in bytes.</summary>
    public int Size { get; }

    /// <summary>Length of the block, property bytes included.</summary>
    public int CompressedSize { get; }
}
