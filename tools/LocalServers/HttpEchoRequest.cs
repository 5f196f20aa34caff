namespace LocalServers;

/// <summary>One request <see cref="HttpEchoModule"/> received: method, path, content type and length, the Connection header, and the body.</summary>
public sealed record HttpEchoRequest(string Method, string Path, string? ContentType, long? ContentLength, string Connection, byte[] Body);
