using System.Security.Cryptography;
using System.Text;

namespace Platform.Dxq;

/// <summary>
/// The debug client's wire protocol (version 1), one UTF-8 line per message, fields separated by one blank,
/// texts in Base64, at most <see cref="MaxLineBytes"/> bytes a line:
/// <code>
/// client → server  HELLO 1 APP_ID DEBUG_ID NONCE          NONCE: 32 hexadecimal digits, new per connection
/// server → client  PROOF MAC                              MAC = HMAC-SHA256(key, "dxq-proof|" NONCE "|" APP_ID "|" DEBUG_ID)
/// client → server  READY                                  sent only once the proof checked out
/// server → client  CHUNK SEQ CODE MAC                     MAC = HMAC-SHA256(key, "dxq-chunk|" NONCE "|" SEQ "|" CODE); SEQ rises
/// client → server  RESULT SEQ ok | RESULT SEQ error TEXT  after the chunk ran on the main thread
/// client → server  LOG TYPE MESSAGE STACK | ROLE ID NAME
/// </code>
/// The key is the debug client's application key. A server that cannot prove it holds the key, a chunk
/// whose MAC or sequence number is wrong, or a line that breaks these rules ends the connection before
/// anything runs.
/// </summary>
public static class DxqProtocol
{
    public const int Version = 1;

    /// <summary>Longest line either side accepts, its line break included.</summary>
    public const int MaxLineBytes = 2 * 1024 * 1024;

    /// <summary>The HMAC the server answers a client's HELLO with, as lower-case hexadecimal.</summary>
    public static string Proof(byte[] key, string nonce, string appId, string debugId) =>
        Mac(key, "dxq-proof|" + nonce + "|" + appId + "|" + debugId);

    /// <summary>The HMAC of one chunk message, as lower-case hexadecimal.</summary>
    public static string ChunkMac(byte[] key, string nonce, long sequence, string code) =>
        Mac(key, "dxq-chunk|" + nonce + "|" + sequence.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + code);

    /// <summary>Compares two MAC texts in time independent of where they differ.</summary>
    public static bool SameMac(string expected, string received) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(received));

    private static string Mac(byte[] key, string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
}
