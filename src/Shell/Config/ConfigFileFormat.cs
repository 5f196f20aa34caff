namespace Assets.Script.Config;

/// <summary>
/// The fixed header of a config file: the magic, the absolute offset of the first table descriptor and
/// the table count; row data follows the header and the descriptors follow the row data.
/// </summary>
public static class ConfigFileFormat
{
    /// <summary>The first four bytes, 91 C6 82 7B.</summary>
    public const int Magic = 0x7B82C691;

    /// <summary>Magic, descriptor offset and table count; the first row starts here.</summary>
    public const int HeaderSize = 9;

    /// <summary>The table count is one unsigned byte.</summary>
    public const int MaxTableCount = 255;
}
