namespace LocalServers;

/// <summary>
/// One request a local server received: method, path (decoded), raw query (with its "?", empty when
/// none), Host header, and the TLS server name the client asked for (null without TLS or without one).
/// </summary>
public sealed record RequestRecord(string Method, string Path, string Query, string Host, string? ServerName);
