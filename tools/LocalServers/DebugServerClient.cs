namespace LocalServers;

/// <summary>What one debug client said in its greeting.</summary>
public sealed record DebugServerClient(string AppId, string DebugId);
