using System.Text;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// The published RC4 stream cipher: the key schedule over a 256-entry state with the key bytes repeated,
/// then the output stream from its first byte (nothing discarded). Encrypting and decrypting are the same
/// operation; ciphertexts travel as Base64. RC4 carries no integrity check: a wrong key gives other bytes,
/// not an error. An empty key is refused.
/// </summary>
[ScriptFacing]
public static class Rc4
{
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Key and text as UTF-16 little-endian bytes; the result as Base64.</summary>
    public static string Encrypt(string key, string data) => Convert.ToBase64String(Apply(Encoding.Unicode, key, Encoding.Unicode.GetBytes(data)));

    /// <summary>Base64 in, UTF-16 little-endian key, the result read as UTF-16 little-endian text.</summary>
    public static string Decrypt(string key, string data) => Encoding.Unicode.GetString(Apply(Encoding.Unicode, key, Convert.FromBase64String(data)));

    /// <summary>Key and text as UTF-8; the result as Base64.</summary>
    public static string Encrypt_utf8(string key, string data) => Convert.ToBase64String(Apply(Encoding.UTF8, key, Encoding.UTF8.GetBytes(data)));

    /// <summary>Base64 in, UTF-8 key, the result read as UTF-8 text (bytes that are not UTF-8 read as U+FFFD).</summary>
    public static string Decrypt_utf8(string key, string data) => Encoding.UTF8.GetString(Apply(Encoding.UTF8, key, Convert.FromBase64String(data)));

    /// <summary>
    /// As <see cref="Decrypt_utf8"/>, but output that is not valid UTF-8, the usual sign of a wrong key,
    /// throws a <see cref="FormatException"/> that carries none of the bytes.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="data"/> is not Base64, or does not decrypt to UTF-8.</exception>
    public static string DecryptUtf8Strict(string key, string data)
    {
        var bytes = Apply(Encoding.UTF8, key, Convert.FromBase64String(data));
        try
        {
            return _strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the decrypted bytes are not UTF-8 text (wrong key?)");
        }
    }

    /// <summary>Runs the cipher over <paramref name="data"/> in place.</summary>
    public static void Transform(ReadOnlySpan<byte> key, Span<byte> data)
    {
        if (key.IsEmpty)
            throw new ArgumentException("the RC4 key is empty", nameof(key));
        Span<byte> state = stackalloc byte[256];
        for (var i = 0; i < 256; i++)
            state[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + state[i] + key[i % key.Length]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
        }
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + state[i]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
            data[n] ^= state[(state[i] + state[j]) & 0xFF];
        }
    }

    private static byte[] Apply(Encoding keyEncoding, string key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
            throw new ArgumentException("the RC4 key is empty", nameof(key));
        Transform(keyEncoding.GetBytes(key), data);
        return data;
    }
}
