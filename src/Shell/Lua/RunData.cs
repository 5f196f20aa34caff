using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Utils;
using Platform.Android;

namespace Assets.Script.Lua;

/// <summary>
/// Low-level settings read from the application's metadata, and diagnostic texts kept for scripts and
/// crash reports: each text holds the most recent failure of its kind and is overwritten by the next one.
/// Main thread only.
/// </summary>
public static class RunData
{
    /// <summary>Marks a metadata value stored encrypted: the prefix, then Base64 of the RC4 output.</summary>
    public const string EncryptedPrefix = "HALVOE";

    public const string MetaValueClass = AndroidSide.UtilClass;
    public const string MetaValueMethod = "getMetaValue";

    /// <summary>The message of the most recent failed start of the Lua host; empty until one fails.</summary>
    public static string ExceptionMessage { get; set; } = string.Empty;

    /// <summary>Why the most recent script archive could not be opened or a script decoded; empty until one fails.</summary>
    public static string LuaDecodeMessage { get; set; } = string.Empty;

    /// <summary>
    /// The application metadata value of <paramref name="key"/>, or null when there is none. A value
    /// starting with "HALVOE" is decrypted (RC4, UTF-8) with the script archive's name key from the package
    /// settings. A value that cannot be read or decrypted is logged, without the value, and gives null;
    /// a decrypted value is never logged.
    /// </summary>
    public static string? GetLowLevelConfig(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            var value = LCallAdapter.CallS(MetaValueClass, MetaValueMethod, key);
            if (value == null || !value.StartsWith(EncryptedPrefix, StringComparison.Ordinal))
                return value;
            var nameKey = ZBufferUtil.EncName
                ?? throw new InvalidOperationException("the low-level setting " + key + " is encrypted, but the package settings carry no script key pieces");
            return Decrypt(nameKey, value);
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Low-level setting " + key + " cannot be read");
            ConsoleLogger.LogException(e);
            return null;
        }
    }

    /// <summary>The plain text of a "HALVOE" value.</summary>
    /// <exception cref="FormatException">Not Base64 after the prefix, or not UTF-8 once decrypted.</exception>
    public static string Decrypt(string nameKey, string encryptedValue)
    {
        ArgumentNullException.ThrowIfNull(encryptedValue);
        if (!encryptedValue.StartsWith(EncryptedPrefix, StringComparison.Ordinal))
            throw new FormatException("the value does not start with " + EncryptedPrefix);
        return Rc4.DecryptUtf8Strict(nameKey, encryptedValue[EncryptedPrefix.Length..]);
    }

    /// <summary>The "HALVOE" form of <paramref name="value"/> under <paramref name="nameKey"/> (the content builder writes these).</summary>
    public static string Encrypt(string nameKey, string value) => EncryptedPrefix + Rc4.Encrypt_utf8(nameKey, value);
}
