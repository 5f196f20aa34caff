namespace LocalServers.Replay;

/// <summary>One connection of a network recording with its records in order.</summary>
public sealed class RecordingConnection
{
    private readonly List<RecordingEntry> _entries = [];

    internal RecordingConnection(int id, int scriptConnectionId, string address)
    {
        Id = id;
        ScriptConnectionId = scriptConnectionId;
        Address = address;
        var scheme = address.IndexOf("://", StringComparison.Ordinal) is var at and > 0 ? address[..at] : string.Empty;
        Transport = scheme is "ws" or "wss" or "gwp" ? "ws" : "tcp";
    }

    /// <summary>The connection's number in the recording.</summary>
    public int Id { get; }

    /// <summary>The id the client's scripts gave the connection.</summary>
    public int ScriptConnectionId { get; }

    /// <summary>The address it was opened to, "scheme://host:port".</summary>
    public string Address { get; }

    /// <summary>"tcp" or "ws", from the address's scheme.</summary>
    public string Transport { get; }

    /// <summary>Its records, open record first.</summary>
    public IReadOnlyList<RecordingEntry> Entries => _entries;

    /// <summary>Whether it was ever established (a connection whose connect failed has no traffic to replay).</summary>
    public bool WasConnected => _entries.Any(e => e.Kind == RecordKind.Connected);

    public IEnumerable<RecordingEntry> Frames(RecordKind kind) => _entries.Where(e => e.Kind == kind);

    internal void Add(RecordingEntry entry) => _entries.Add(entry);
}
