using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Assets.Script.Network;

/// <summary>
/// The client side of the WebSocket opening handshake over a connected stream: an HTTP/1.1 upgrade request
/// with a fresh key, and the server's answer checked (status 101, the upgrade headers, the key's accept
/// hash, no extension or subprotocol that was not asked for). Bytes the server sent behind its answer go
/// back to the stream.
/// </summary>
public static class WebSocketClientHandshake
{
    /// <summary>The longest answer accepted, headers included.</summary>
    public const int MaxAnswerBytes = 8 * 1024;

    private const string AcceptSuffix = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>Runs the handshake for <paramref name="uri"/>; throws <see cref="WebSocketException"/> when the server does not agree.</summary>
    public static void Run(NonBlockingSocketStream stream, Uri uri)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(uri);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = "GET " + uri.PathAndQuery + " HTTP/1.1\r\nHost: " + uri.Authority
            + "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + key
            + "\r\nSec-WebSocket-Version: 13\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(request));

        var answer = new byte[MaxAnswerBytes];
        var have = 0;
        int end;
        while ((end = answer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
        {
            if (have == answer.Length)
                throw new WebSocketException(WebSocketError.HeaderError, "the handshake answer passes " + MaxAnswerBytes + " bytes");
            var count = stream.Read(answer.AsSpan(have));
            if (count == 0)
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the server closed the connection during the handshake");
            have += count;
        }
        Check(Encoding.ASCII.GetString(answer, 0, end), key);
        stream.Unread(answer.AsSpan(end + 4, have - end - 4));
    }

    /// <summary>The value the server must answer in Sec-WebSocket-Accept for <paramref name="key"/>.</summary>
    public static string AcceptFor(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptSuffix)));

    private static void Check(string head, string key)
    {
        var lines = head.Split("\r\n");
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.", StringComparison.Ordinal) || status[1] != "101")
            throw new WebSocketException(WebSocketError.NotAWebSocket, "the server answered \"" + lines[0] + "\" instead of switching protocols");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                throw new WebSocketException(WebSocketError.HeaderError, "a malformed header line in the handshake answer");
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        if (!string.Equals(headers.GetValueOrDefault("Upgrade"), "websocket", StringComparison.OrdinalIgnoreCase)
            || !(headers.GetValueOrDefault("Connection") ?? "").Split(',').Any(token => token.Trim().Equals("upgrade", StringComparison.OrdinalIgnoreCase)))
            throw new WebSocketException(WebSocketError.HeaderError, "the handshake answer does not upgrade to websocket");
        if (headers.GetValueOrDefault("Sec-WebSocket-Accept") != AcceptFor(key))
            throw new WebSocketException(WebSocketError.HeaderError, "the handshake answer does not carry the key's accept hash");
        if (headers.ContainsKey("Sec-WebSocket-Extensions") || headers.ContainsKey("Sec-WebSocket-Protocol"))
            throw new WebSocketException(WebSocketError.UnsupportedProtocol, "the server chose an extension or subprotocol the client did not offer");
    }
}
