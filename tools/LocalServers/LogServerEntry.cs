namespace LocalServers;

/// <summary>One client event record the log server received: when, the envelope's header values, and the record text.</summary>
public sealed record LogServerEntry(DateTimeOffset Received, string Project, string Versions, string Body);
