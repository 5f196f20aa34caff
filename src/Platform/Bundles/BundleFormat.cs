namespace Platform.Bundles;

/// <summary>Constants of the bundle container format (described in FORMAT.md beside this file).</summary>
public static class BundleFormat
{
    /// <summary>The first four bytes of every bundle: "BNDL".</summary>
    public static ReadOnlySpan<byte> Magic => "BNDL"u8;

    public const ushort Version = 1;

    /// <summary>Magic (4), version (2), reserved (2), table length (4), entry count (4).</summary>
    public const int HeaderLength = 16;

    public const int MaxTableLength = 16 * 1024 * 1024;

    public const int MaxEntries = 65536;

    /// <summary>Longest bundle or entry name, in UTF-8 bytes.</summary>
    public const int MaxNameLength = 1024;

    public const int MaxMetadataLength = 64 * 1024;

    /// <summary>Largest payload of one entry (payloads are read into one array).</summary>
    public const long MaxAssetLength = 1L << 30;

    /// <summary>Kind (1), reserved (1), name length (2), offset (8), length (8), metadata length (4).</summary>
    public const int MinEntryLength = 24;
}
