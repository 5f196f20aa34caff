using System.Globalization;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Platform.Engine;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Constants and helpers of the encoded script archive: its limits, the big-endian integer reader, the name
/// hash, the program-side keys and the one shared decode buffer. Main thread only: the shared buffer and
/// the cached keys make decoding non-reentrant.
/// </summary>
public static class ZBufferUtil
{
    public const int CodecDicSize = 256;
    public const int MaxKeySize = 64;
    public const int DecodeTempBufferSize = 0x100000;
    public const uint ZfileMagicData = 0xFEBECD2F;
    public const int ZfileHeaderSize = 12;

    /// <summary>Largest file count a header may give.</summary>
    public const int MaxFileCount = 10000;

    /// <summary>Largest number of keys in the key table.</summary>
    public const int MaxKeyCount = 10;

    /// <summary>Largest number of codec dictionaries.</summary>
    public const int MaxCodecDicCount = 10;

    /// <summary>The fixed fields of a file info record: size, key index, data offset, crc, data size.</summary>
    public const int FileInfoFixedSize = 20;

    /// <summary>Longest module name in bytes.</summary>
    public const int MaxFileNameSize = 256;

    public const int MinFileInfoSize = FileInfoFixedSize + 1;
    public const int MaxFileInfoSize = FileInfoFixedSize + MaxFileNameSize;

    /// <summary>
    /// Every table and script of up to <see cref="DecodeTempBufferSize"/> bytes is read and decoded in here;
    /// its content is valid only until the next decode.
    /// </summary>
    public static readonly byte[] DecodeTempBuffer = new byte[DecodeTempBufferSize];

    // The keys built from _keySettings; rebuilt when the package settings are replaced (tests, the builder).
    private static AppSettings? _keySettings;
    private static ScriptArchiveKeys? _keys;
    private static byte[]? _encodeKey1;
    private static byte[]? _encodeKey2;

    /// <summary>The project tag piece of the keys, or null while the settings carry no valid key pieces.</summary>
    public static string? ProjectName => CurrentKeys()?.ProjectName;

    /// <summary>The separator piece of the keys, or null while the settings carry no valid key pieces.</summary>
    public static string? SplitString => CurrentKeys()?.SplitString;

    /// <summary>The type tag piece of the keys, or null while the settings carry no valid key pieces.</summary>
    public static string? EncType => CurrentKeys()?.EncType;

    /// <summary>The 21-character name key, or null while the settings carry no valid key pieces.</summary>
    public static string? EncName => CurrentKeys()?.EncName;

    /// <summary>The 3-character piece of key 2, or null while the settings carry no valid key pieces.</summary>
    public static string? S520 => CurrentKeys()?.S520;

    /// <summary>The big-endian 32-bit integer at <paramref name="offset"/>.</summary>
    public static int GetInt(byte[] buffer, int offset) =>
        (buffer[offset] << 24) | (buffer[offset + 1] << 16) | (buffer[offset + 2] << 8) | buffer[offset + 3];

    /// <summary>hash = hash × 31 + character code over the name's characters, wrapping at 32 bits.</summary>
    public static uint HashCode(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var hash = 0u;
        foreach (var c in data)
            hash = unchecked(hash * 31 + c);
        return hash;
    }

    /// <summary>The shared buffer for sizes up to <see cref="DecodeTempBufferSize"/>, otherwise a new array of exactly <paramref name="size"/> bytes.</summary>
    public static byte[] GetDecodeTempBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return size <= DecodeTempBufferSize ? DecodeTempBuffer : new byte[size];
    }

    /// <summary>Key 1 (masks the key table), or null while the package settings carry no valid key pieces.</summary>
    public static byte[]? GetEncodeKey1()
    {
        CurrentKeys();
        return _encodeKey1;
    }

    /// <summary>Key 2 (masks the header), or null while the package settings carry no valid key pieces.</summary>
    public static byte[]? GetEncodeKey2()
    {
        CurrentKeys();
        return _encodeKey2;
    }

    /// <summary>Records why an archive or script was refused and returns false, for "return Fail(...)".</summary>
    internal static bool Fail(string message)
    {
        RunData.LuaDecodeMessage = message;
        return false;
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static ScriptArchiveKeys? CurrentKeys()
    {
        var settings = AppFacts.Settings;
        if (ReferenceEquals(settings, _keySettings))
            return _keys;
        _keySettings = settings;
        _keys = ScriptArchiveKeys.FromSettings(settings.Build, out var error);
        _encodeKey1 = _keys?.Key1;
        _encodeKey2 = _keys?.Key2;
        if (_keys == null)
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Script archive keys not configured: ", error);
        return _keys;
    }
}
