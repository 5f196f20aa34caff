namespace LocalServers;

/// <summary>
/// One request a local server received: method, path (decoded), raw query (with its "?", empty when
/// none), Host header, the TLS server name the client asked for (null without TLS or without one), and
/// the server's id of the connection it came over (requests of one kept-alive connection share it), and
/// its Range and If-Range headers (empty when it had none).
/// </summary>
public sealed record RequestRecord(string Method, string Path, string Query, string Host, string? ServerName, string ConnectionId = "",
    string Range = "", string IfRange = "");
